using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiEventListenerTests
{
    [Theory]
    [InlineData(0)] // the first listener removes itself
    [InlineData(1)] // the middle one does
    public void A_listener_removing_itself_while_raised_does_not_skip_the_others(int remover)
    {
        var ev = new UiEvent<int>();
        var calls = new List<string>();
        var listeners = new Action<int>[3];
        for (var i = 0; i < 3; i++)
        {
            var name = "L" + i;
            var self = i;
            listeners[i] = v =>
            {
                calls.Add(name);
                if (self == remover) ev.RemoveListener(listeners[self]);
            };
            ev.AddListener(listeners[i]);
        }

        ev.Invoke(1);
        ev.Invoke(2);

        Assert.Equal(["L0", "L1", "L2"], calls.Take(3));
        Assert.Equal(5, calls.Count);
        Assert.DoesNotContain("L" + remover, calls.Skip(3));
        Assert.Equal(2, ev.ListenerCount);
    }

    [Fact]
    public void A_click_listener_that_removes_all_listeners_still_lets_the_others_of_that_click_run()
    {
        var ev = new UiEvent();
        var calls = 0;
        ev.AddListener(() => { calls++; ev.RemoveAllListeners(); });
        ev.AddListener(() => calls++);
        ev.AddListener(() => ev.AddListener(() => calls += 100)); // added while raised: runs from the next time

        ev.Invoke();
        Assert.Equal(2, calls);
        Assert.Equal(1, ev.ListenerCount); // only the one added after the remove-all
        ev.Invoke();
        Assert.Equal(102, calls);
    }
}

public class UiJoystickPlacementTests
{
    [Fact]
    public void A_stick_hidden_since_creation_lands_under_the_thumb_on_a_scaled_canvas()
    {
        using var ui = new UiFixture(1280, 720); // scale 2/3
        var zone = UiFactory.Group(ui.Root, "zone");
        zone.Stretch(0, 0, 960, 0);
        var stick = UiFactory.Joystick(zone.GameObject, 240);
        stick.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        stick.Range = 100;
        stick.GameObject.SetActive(false);
        ui.Frame();

        stick.GameObject.SetActive(true);
        stick.RectTransform.SetScreenPosition(new Vector2(200, 500));
        ui.Frame();

        UiLayoutTests.AssertRect(new UiRect(120, 420, 160, 160), stick.RectTransform.Rect);
        ui.Press(1, 200 + 40, 500);
        Assert.Equal(0.6f, stick.Value.X, 3); // 40 px = 60 canvas units of a 100 range
        Assert.Equal(0f, stick.Value.Y, 3);
    }
}
