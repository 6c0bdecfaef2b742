using Engine.Input.X11;
using Engine.Tests.Core;

namespace Engine.Tests.Input;

// The X error handler is the process's own: kept off the window tests' time.
[Collection("Window")]
public class X11EventsTests
{
    [DisplayFact]
    public void A_window_gone_from_the_server_is_answered_no_without_ending_the_process_and_closing_twice_is_harmless()
    {
        var events = X11Events.TryOpen(null);
        Assert.NotNull(events);
        // An id no client holds: the server answers with an error, which by default ends the process.
        Assert.False(events.OwnsWindow(0x1FFFFFFE));
        Assert.True(events.Read().IsEmpty);
        events.Dispose();
        events.Dispose();
        Assert.True(events.Read().IsEmpty);
    }
}
