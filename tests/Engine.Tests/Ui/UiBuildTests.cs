/*
 * Checks that a component can create a panel and a button inside OnCreate, and that the button
 * then takes a click like any other.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class UiBuildTests
{
    /// <summary>A screen that builds its widgets when it is created, as panels do.</summary>
    private sealed class SelfBuildingPanel : Component
    {
        public Button? Ok;

        protected override void OnCreate()
        {
            var panel = UiFactory.Panel(GameObject);
            panel.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(400, 300));
            Ok = UiFactory.Button(panel.GameObject, "OK");
            Ok.RectTransform.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(200, 80));
        }
    }

    [Fact]
    public void A_component_may_build_widgets_in_its_created_hook()
    {
        using var ui = new UiFixture();
        var holder = new GameObject("screen", ui.Root);
        holder.AddComponent<RectTransform>().Stretch();
        // OnCreate runs before AddComponent returns, so Ok is already set on the next use. The
        // holder gets its RectTransform first, since the panel is built beneath it.
        var screen = holder.AddComponent<SelfBuildingPanel>();
        var clicks = 0;
        screen.Ok!.OnClick.AddListener(() => clicks++);

        ui.Click(50, 40);

        Assert.Equal(1, clicks);
        Assert.Empty(ui.Log.Errors);
    }
}
