using Raylib_cs;

namespace Engine.Tests.Core;

// raylib's trace settings are process-wide: kept with the window tests so no window opens meanwhile.
[Collection("Window")]
public class WindowOpenTraceTests
{
    [Fact]
    public void Warnings_and_errors_while_a_window_opens_are_kept_and_nothing_after()
    {
        WindowOpenTrace.Start();
        Raylib.TraceLog(TraceLogLevel.Info, "INIT: quiet line");
        Raylib.TraceLog(TraceLogLevel.Warning, "GLFW: Error: 65543 Description: GLX: Failed to create context");
        Raylib.TraceLog(TraceLogLevel.Error, "GLFW: Failed to initialize Window");
        var said = WindowOpenTrace.Stop();
        Raylib.TraceLog(TraceLogLevel.Warning, "FONT: after the window opened");
        var after = WindowOpenTrace.Stop();

        // Other tests may have raylib warn meanwhile (images decoded on their threads): only these lines are checked.
        Assert.Equal(["Warning: GLFW: Error: 65543 Description: GLX: Failed to create context", "Error: GLFW: Failed to initialize Window"],
            said.Where(l => l.Contains("GLFW") || l.Contains("INIT") || l.Contains("FONT")));
        Assert.DoesNotContain(after, l => l.Contains("FONT"));
    }
}
