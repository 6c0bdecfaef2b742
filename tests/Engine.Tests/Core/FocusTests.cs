/*
 * Checks that the headless application starts unfocused and keeps the focus it is given across a
 * frame, and that IApplication reports focus for implementations that do not define it.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class FocusTests
{
    private sealed class WindowlessApp : IApplication
    {
        public string Version => "1";
        public string OperatingSystem => "test";
        public bool IsMobile => false;
        public NetworkReachability InternetReachability => NetworkReachability.NotReachable;
        public int SleepTimeout { get; set; }
        public bool IsQuitting => false;
        public event Action? Quitting { add { } remove { } }
        public void Quit() { }
        public bool OpenUrl(string url) => false;
    }

    [Fact]
    public void A_headless_application_has_no_focus_until_told_and_an_application_without_the_notion_counts_as_focused()
    {
        using var host = new HeadlessHost(new EngineOptions());
        Assert.False(host.Loop.Application.IsFocused);
        host.Loop.Application.IsFocused = true;
        host.Step();
        Assert.True(((IApplication)host.Loop.Application).IsFocused);
        // WindowlessApp declares no IsFocused, so the interface's default body answers; it is
        // reachable only through the interface type, hence the cast.
        Assert.True(((IApplication)new WindowlessApp()).IsFocused);
    }
}
