/*
 * Checks how IconImage puts a named drawing on a UiImage, with and without an IconSet to take it
 * from. The first test boots a scene with the set bound by the Icons installer; the second uses a
 * bare rig. The images start in the Warning colour, so the colour shows whether a drawing took
 * over: white with one, unchanged without.
 */
using Code.App.Startup;
using Code.App.Ui;
using Engine;
using Engine.Injection;
using Engine.Ui;
using Engine.Ui.Icons;

namespace Game.Tests.Ui;

public class IconImageTests
{
    private sealed class Icons(IconSet set) : IInstaller
    {
        public void InstallBindings(Bindings bindings) => bindings.Instance(set);
    }

    [Fact]
    public void A_drawing_shows_whether_its_image_was_built_with_the_scene_or_added_later()
    {
        using var rig = new Rig();
        var set = IconSettings.Load(rig.Loop.Resources).BuildSet();
        UiImage built = null!;
        // The callback runs when the scene is built, so the built image can be read only after the
        // boot has completed.
        rig.Loop.Scenes.Register("Icons", scene =>
        {
            var canvas = UiFactory.Canvas(rig.Loop);
            built = UiFactory.Image(canvas.GameObject, "Built", UiTheme.Warning, 10);
            IconImage.On(built, IconNames.Star);
        });
        var boot = rig.Host.Boot(new Icons(set), "Icons");
        rig.Host.StepUntil(() => boot.IsCompleted);

        Assert.Same(set.Get(IconNames.Star), built.Sprite);
        Assert.Equal(Rgba.White, built.Color);
        // Added while the scene runs, the component starts at once, before it is told which drawing to show.
        var later = UiFactory.Image(built.GameObject, "Later", UiTheme.Warning, 10);
        var view = IconImage.On(later, IconNames.Shard);
        Assert.Same(set.Get(IconNames.Shard), later.Sprite);
        view.Icon = IconNames.Coin;
        Assert.Same(set.Get(IconNames.Coin), later.Sprite);
        // An unknown name leaves the image as it is.
        view.Icon = "nothing";
        Assert.Same(set.Get(IconNames.Coin), later.Sprite);
    }

    [Fact]
    public void Without_drawings_bound_the_image_keeps_its_plain_shape()
    {
        using var rig = new Rig();
        UiImage image = null!;
        // No installer binds an IconSet here, and the empty error log below shows that this is an
        // accepted state.
        rig.OnMain(() =>
        {
            image = UiFactory.Image(UiFactory.Canvas(rig.Loop).GameObject, "Plain", UiTheme.Warning, 10);
            IconImage.On(image, IconNames.Star);
        });
        Assert.Null(image.Sprite);
        Assert.Equal(UiTheme.Warning, image.Color);
        Assert.Empty(rig.Log.Errors);
    }
}
