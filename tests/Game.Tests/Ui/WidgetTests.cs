/*
 * Tests a counting text, a filling image, an icon table and a sprite manager. The two animated
 * widgets sit on objects in the persistent scene, take their wall clock from the rig and are
 * called through its main thread helper. Tests then advance the rig by milliseconds and, for the
 * image, by game seconds as well, and read what is shown. The icon table needs only a log, while
 * the sprite manager loads from a temporary folder that serves as content root.
 */
using Code.App.Ui;
using Engine;
using Engine.Sprites;
using Engine.Ui;

namespace Game.Tests.Ui;

public class AnimatedNumberTextTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly AnimatedNumberText _widget;

    public AnimatedNumberTextTests()
    {
        var go = _rig.Loop.Scenes.Persistent.CreateObject("Counter");
        go.AddComponent<RectTransform>();
        go.AddComponent<UiText>();
        _widget = go.AddComponent<AnimatedNumberText>();
        // Hands the waits between steps to the rig, so a count moves only when a test advances it.
        _widget.WallClock = _rig.Wall;
    }

    public void Dispose() => _rig.Dispose();

    private string Shown => _widget.Text.Text;

    /// <summary>Starts a count and collects what is shown at its start and after each 50 ms.</summary>
    private (Task Count, List<string> Shown) Count(long from, long to, float seconds, int waits)
    {
        // A duration of zero sets the number at once, which gives the real count a known start.
        _rig.OnMain(() => _widget.SetNumber(from, 0));
        var shown = new List<string>();
        var count = _rig.OnMain(() => _widget.SetNumber(to, seconds));
        // The first step is shown before SetNumber returns, so this entry is already one step past
        // the start. The list ends up with one entry more than there are waits.
        shown.Add(Shown);
        for (var i = 0; i < waits; i++)
        {
            _rig.Advance(50);
            shown.Add(Shown);
        }
        return (count, shown);
    }

    [Fact]
    public void Counting_0_to_100_in_1_s_shows_every_fifth_number_every_50_ms()
    {
        var (count, shown) = Count(0, 100, 1, 20);
        // One second holds 20 steps of 50 ms, so each step adds 100 / 20 = 5. Entry 20 already
        // shows 100, and the entry after the last wait shows it again.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (i * 5).ToString()).Append("100"), shown);
        Assert.True(count.IsCompletedSuccessfully);
    }

    [Fact]
    public void Counting_0_to_7_shows_0_twenty_times_then_7()
    {
        var (count, shown) = Count(0, 7, 1, 20);
        // Whole-number division gives 7 / 20 = 0, so the 20 steps add nothing. The target is
        // reached only because the final number is set at the end.
        Assert.Equal(Enumerable.Repeat("0", 20).Append("7"), shown);
        Assert.True(count.IsCompletedSuccessfully);
    }

    [Fact]
    public void Counting_down_steps_by_minus_5_and_a_short_count_jumps()
    {
        var (_, shown) = Count(100, 0, 1, 2);
        Assert.Equal(["95", "90", "85"], shown);
        // Lets the count down run out, so that the next call does not interrupt it.
        _rig.Advance(2000);
        // 0.04 s is shorter than one 50 ms step, so there is nothing to count through and the task
        // is complete on return.
        var jump = _rig.OnMain(() => _widget.SetNumber(42, 0.04f));
        Assert.Equal("42", Shown);
        Assert.True(jump.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_newer_number_stops_the_running_count_and_the_text_ends_at_it()
    {
        var (first, _) = Count(0, 100, 1, 2); // shows 15
        // The step is (200 - 100) / 20 = 5, which makes the first number shown 105 even though the
        // text stood at 15.
        var second = _rig.OnMain(() => _widget.SetNumber(200, 1));
        // The second count starts from the first one's target, not from what was shown.
        Assert.Equal("105", Shown);
        _rig.Advance(50);
        // A count that was replaced ends as a success, not as cancelled, so a caller awaiting it
        // sees no exception.
        Assert.True(first.IsCompletedSuccessfully);
        // 25 waits are more than the 20 steps of the second count need.
        for (var i = 0; i < 25; i++) _rig.Advance(50);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal("200", Shown);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void The_same_number_again_changes_nothing_and_disabling_shows_the_final_number()
    {
        _rig.OnMain(() => _widget.SetNumber(10, 1));
        Assert.Equal("10", Shown); // the first value shows at once
        var again = _rig.OnMain(() => _widget.SetNumber(10, 1));
        Assert.True(again.IsCompletedSuccessfully);
        _rig.OnMain(() => _widget.SetNumber(50, 1));
        // (50 - 10) / 20 = 2, so the first step shows 12.
        Assert.Equal("12", Shown);
        // Disabled in the middle of a count, the widget jumps to its target, so no halfway number
        // stays behind.
        _widget.GameObject.SetActive(false);
        Assert.Equal("50", Shown);
    }
}

public class AnimatedFillingImageTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly AnimatedFillingImage _widget;

    public AnimatedFillingImageTests()
    {
        var go = _rig.Loop.Scenes.Persistent.CreateObject("Fill");
        go.AddComponent<RectTransform>();
        go.AddComponent<UiImage>().FillMethod = FillMethod.Horizontal;
        _widget = go.AddComponent<AnimatedFillingImage>();
        _widget.WallClock = _rig.Wall;
        // Puts the fill at 0 at once, so each test starts from a known value.
        _rig.OnMain(() => _widget.SetValue(0, 0));
    }

    public void Dispose() => _rig.Dispose();

    private float Fill => _widget.Image.FillAmount;

    [Fact]
    public void A_half_second_fill_reaches_1_once_the_game_clock_is_past_half_a_second()
    {
        var task = _rig.OnMain(() => _widget.SetValue(1, 0.5f));
        Assert.Equal(0, Fill);
        // The first argument is wall time in milliseconds, the second is game time in seconds. The
        // fill follows game time: 0.2 / 0.5 = 0.4, then 0.45 / 0.5 = 0.9.
        _rig.Advance(10, 0.2f);
        Assert.Equal(0.4f, Fill, 3);
        _rig.Advance(10, 0.25f);
        Assert.Equal(0.9f, Fill, 3);
        _rig.Advance(10, 0f);
        Assert.False(task.IsCompleted); // not past half a second yet
        // Game time is now 0.55 s, past the duration, and the fill stops at 1 instead of going to
        // 1.1.
        _rig.Advance(10, 0.1f);
        Assert.Equal(1, Fill);
        // One more step without game time lets the task finish before it is checked.
        _rig.Advance(10, 0f);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, Fill);
        Assert.Empty(_rig.Log.Errors);
    }

    [Fact]
    public void With_the_game_clock_stopped_it_holds_until_cancelled_and_the_cancel_is_reported()
    {
        // With a scale of 0, game time stands still, so the 200 ms of wall time below leave the
        // fill at 0.
        _rig.Loop.Time.TimeScale = 0;
        var task = _rig.OnMain(() => _widget.SetValue(0.8f, 0.5f));
        for (var i = 0; i < 20; i++) _rig.Advance(10);
        Assert.Equal(0, Fill);
        _widget.GameObject.SetActive(false);
        Assert.Equal(0.8f, Fill);
        // Disabling sets the fill at once, but the cancelled task still needs these steps to end
        // and write its message.
        _rig.Advance(10);
        _rig.Host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        // The cancel does not reach the awaiting caller. It appears only as one logged error, of
        // which just the beginning is fixed here.
        Assert.StartsWith("Number Counting error: ", Assert.Single(_rig.Log.Errors));
    }

    [Fact]
    public void A_value_within_the_tolerance_starts_nothing()
    {
        _rig.OnMain(() => _widget.SetValue(1000, 0));
        var task = _rig.OnMain(() => _widget.SetValue(1000.0005f, 1));
        Assert.True(task.IsCompletedSuccessfully);
        // The value 1000 is shown as a full image, since the fill amount does not go above 1.
        Assert.Equal(1, Fill);
        // The tolerance grows with the size of the numbers: 0.0005 apart counts as equal near
        // 1000, while 0.00001 apart is different near 1.
        Assert.True(AnimatedFillingImage.Approximately(1000f, 1000.0005f));
        Assert.False(AnimatedFillingImage.Approximately(1f, 1.00001f));
    }
}

public class IconTableTests
{
    private static Sprite Pixel(string name) => new(name, 1, 1, [1, 2, 3, 255]);

    [Fact]
    public void A_repeated_id_is_reported_and_the_first_picture_stays_and_unknown_ids_log_only_from_get()
    {
        var log = new CapturingLogSink();
        var first = Pixel("first");
        var table = new LootboxIconConfiguration([new IconInfo(1, first), new IconInfo(1, Pixel("second")), new IconInfo(2, Pixel("two"))], new EngineLog(log));
        table.Initialize();
        // Compares the whole list, so the repeated id gives exactly one error and id 2 gives none.
        Assert.Equal(["[LootboxIconConfiguration] Already has icon with id '1'!"], log.Errors);
        Assert.Same(first, table.Get(1));
        Assert.False(table.TryGet(9, out var none));
        Assert.Null(none);
        // Still a single error, so the failed TryGet above wrote nothing. Get on the same id adds
        // one.
        Assert.Single(log.Errors);
        Assert.Null(table.Get(9));
        Assert.Equal("[LootboxIconConfiguration] Not found icon with id '9'!", log.Errors[^1]);
    }
}

public class SpriteManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own. The field is
    /// set before the constructor body, which passes it to the rig.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("sprites").FullName;
    private readonly Rig _rig;
    private readonly SpriteManager _manager;
    private readonly Sprite _default = new("default", 1, 1, [0, 0, 0, 255]);

    public SpriteManagerTests()
    {
        _rig = new Rig(new EngineOptions { ContentRoot = _content });
        Directory.CreateDirectory(Path.Combine(_content, "Characters"));
        File.WriteAllBytes(Path.Combine(_content, "Characters", "hero.png"), TinyPng.Bytes);
        _manager = _rig.Loop.Scenes.Persistent.CreateObject("SpriteManager").AddComponent<SpriteManager>();
        // Only one category gets a path, which leaves DeadCharacter for the case without one.
        _manager.Configure([new SpriteCategoryPath(SpriteCategory.Character, "Characters")], _default);
    }

    public void Dispose()
    {
        // The engine is shut down before its content folder is removed.
        _rig.Dispose();
        Directory.Delete(_content, true);
    }

    private Sprite? Load(SpriteCategory category, string? name)
    {
        var task = _rig.OnMain(() => _manager.GetSpriteAsync(category, name));
        // Loading finishes over host steps, so the host is stepped until the task has ended.
        _rig.Host.StepUntil(() => task.IsCompleted, 10);
        return task.Done();
    }

    /// <summary>
    /// The rows cover an empty name, a category without a path, a missing file and a name that
    /// climbs out of the folder. Each must give the same default instance and exactly one error,
    /// and the last two share one message form.
    /// </summary>
    [Theory]
    [InlineData(SpriteCategory.Character, "", "[SpriteManager] Can't load sprite with empty name! Category: Character")]
    [InlineData(SpriteCategory.DeadCharacter, "hero", "[SpriteManager] Source path for category 'DeadCharacter' not found!")]
    [InlineData(SpriteCategory.Character, "nobody", "Loading sprite 'nobody' of category 'Character' failed!")]
    [InlineData(SpriteCategory.Character, "../../etc/passwd", "Loading sprite '../../etc/passwd' of category 'Character' failed!")]
    public void Failures_yield_the_default_sprite_with_their_message(SpriteCategory category, string name, string message)
    {
        Assert.Same(_default, Load(category, name));
        Assert.Equal([message], _rig.Log.Errors);
    }

    [Fact]
    public void A_found_picture_is_loaded_from_the_category_path()
    {
        var sprite = Load(SpriteCategory.Character, "hero");
        // The file holds a 2x2 picture and the default is 1x1, so the size shows that the file was
        // really read.
        Assert.Equal((2, 2), (sprite!.Width, sprite.Height));
        Assert.Empty(_rig.Log.Errors);
    }
}

/// <summary>A 2x2 red PNG, written out byte for byte.</summary>
internal static class TinyPng
{
    public static readonly byte[] Bytes = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4QZYAwAR8oH+WdZbrcAAAAASUVORK5CYII=");
}
