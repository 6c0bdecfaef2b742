/*
 * Runs the menu in a real window, takes a picture of each screen and then examines the pixels
 * where the icons should be. A Director works through a list of named steps, each with an action
 * and a condition that is polled until the screen is ready. These conditions also record the icon
 * rectangles, since later steps replace the panels before any picture is examined. Once the window
 * loop ends, the checks open the pictures by step name and compare colours, covered shares and
 * coarse colour signatures. The thresholds leave room for smoothed edges, so no exact image is
 * needed.
 */
using System.Numerics;
using Code.Menu.Leaderboard;
using Code.Menu.Lootbox;
using Code.Menu.MainMenu;
using Code.Menu.Settings;
using Engine;
using Engine.Ui;
using Game.Tests.Ui;
using Raylib_cs;

namespace Game.Tests.Menu;

/// <summary>The drawn icons on the menu's screens in a real window after the real start-up: mute switches, rating stars, chests, cups and medals.</summary>
[Collection("Window")]
public sealed class IconScreensWindowTests
{
    /// <summary>
    /// Accepts a range of strong yellows and oranges, so shading and smoothed edges still count.
    /// The limit on blue keeps out white and pale greys, which are just as bright in red and green.
    /// </summary>
    private static bool Gold(Color c) => c.R > 180 && c.G > 110 && c.B < 140;

    /// <summary>Pixels of <paramref name="rect"/> (window pixels) that match, every one counted.</summary>
    private static int Pixels(Image image, UiRect rect, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        for (var x = (int)rect.X; x < (int)rect.Right; x++)
            if (match(Raylib.GetImageColor(image, x, y))) n++;
        return n;
    }

    /// <summary>
    /// A fraction of the rectangle's area, so limits based on it hold for whatever size the layout
    /// gives an icon.
    /// </summary>
    private static float Share(Image image, UiRect rect, Func<Color, bool> match) => Pixels(image, rect, match) / (rect.Width * rect.Height);

    // Mean colour of each of 4x4 blocks of the rectangle.
    private static Vector3[] Signature(Image image, UiRect rect)
    {
        var grid = new Vector3[16];
        var counts = new int[16];
        for (var y = 0; y < (int)rect.Height; y++)
        for (var x = 0; x < (int)rect.Width; x++)
        {
            var c = Raylib.GetImageColor(image, (int)rect.X + x, (int)rect.Y + y);
            // Integer division maps the pixel to a row and a column from 0 to 3. In an 80 by 80
            // rectangle, x = 50 and y = 30 give row 120 / 80 = 1 and column 200 / 80 = 2, so cell
            // 1 * 4 + 2 = 6.
            var cell = y * 4 / (int)rect.Height * 4 + x * 4 / (int)rect.Width;
            grid[cell] += new Vector3(c.R, c.G, c.B);
            counts[cell]++;
        }
        // In a rectangle under four pixels wide or high some blocks receive no pixel. Dividing by
        // at least 1 leaves those at zero instead of producing NaN.
        for (var i = 0; i < 16; i++) grid[i] /= Math.Max(1, counts[i]);
        return grid;
    }

    /// <summary>
    /// The mean distance in RGB space between matching blocks: 0 for equal signatures and about 441
    /// for black against white. Averaging over blocks forgives small shifts at the edges but still
    /// shows a change of colour or layout.
    /// </summary>
    private static float Difference(Vector3[] a, Vector3[] b) => a.Zip(b, Vector3.Distance).Average();

    private static UiRect Around(Vector2 centre, float half) => new(centre.X - half, centre.Y - half, 2 * half, 2 * half);

    private static UiRect RectOf(GameObject go) => go.GetComponent<RectTransform>()!.Rect;

    [DisplayFact]
    public async Task Mute_switches_rating_stars_chest_tiers_cups_and_medals_are_drawn_icons()
    {
        // UI_SHOT sets where the pictures go. Otherwise a new GUID keeps runs on the same machine
        // from overwriting each other's files.
        var stem = (Environment.GetEnvironmentVariable("UI_SHOT") ?? Path.Combine(Path.GetTempPath(), $"icons-{Guid.NewGuid():N}")) + "-icons";
        MenuWindowTests.Director director = null!;
        await using var rig = await MenuRig.StartAsync(window: true, beforeBoot: r =>
        {
            // With today's UTC date stored as the last claim, the daily reward already counts as
            // taken and has no reason to cover the hub. This has to be in place before the client
            // boots.
            r.Preferences.SetString(EveryDayRewardService.LAST_CLAIM_DAY_KEY,
                TimeProvider.System.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            // The Director lives in the persistent scene, so it survives the scene changes of the
            // start-up.
            director = r.Loop.Scenes.Persistent.CreateObject("Director").AddComponent<MenuWindowTests.Director>();
            director.Host = r.Window!;
            director.Stem = stem;
        });
        Task? open = null;
        // Keeps the task of the latest opening, which the step conditions wait on. An action must
        // therefore start its opening before its condition is first polled.
        void Open<T>(bool stack = false) where T : Code.App.Ui.ICustomPanel => open = rig.Panels.Open<T>(stack, null, true);
        UiRect effects = default, music = default, vibration = default;
        UiRect[] stars = [], chests = [], cups = [], medals = [];
        var rateUsAsked = false;
        // The action of a step starts the change and its condition is polled until it holds. The
        // rectangles are assigned anew at each poll, so the values that remain are those from the
        // moment the screen was accepted, after layout has settled.
        director.Steps.AddRange(
        [
            ("hub", () => { }, () => rig.Controller is { FinishedRuns: > 0 } && rig.Panel<MainPanel>().IsOpened),
            ("settings", () =>
            {
                Open<SettingsPanel>();
                var v = rig.Panel<SettingsPanel>().View;
                // Zero volume and a switched-off toggle should bring up the crossed icons, while
                // half volume keeps the music icon on. One picture thus covers both states.
                v.SoundSlider.Value = 0;
                v.MusicSlider.Value = 0.5f;
                v.VibrationToggle.IsOn = false;
            }, () =>
            {
                var v = rig.Panel<SettingsPanel>().View;
                (effects, music, vibration) = (RectOf(v.SoundIconOff), RectOf(v.MusicIconOn), RectOf(v.VibrationIconOff));
                return open!.IsCompleted && v.SoundIconOff.ActiveInHierarchy && v.VibrationIconOff.ActiveInHierarchy;
            }),
            ("rateus", () => Open<MainPanel>(), () =>
            {
                if (!open!.IsCompleted || !rig.Panel<MainPanel>().IsOpened) return false;
                // The rating panel is stacked on the hub, so the hub has to be open first. The
                // flag makes the request happen once although the condition runs repeatedly, and
                // returning false lets the next poll look at the new task.
                if (!rateUsAsked)
                {
                    rateUsAsked = true;
                    Open<RateUsPanel>(stack: true);
                    return false;
                }
                var panel = rig.Panel<RateUsPanel>();
                stars = [.. Enumerable.Range(0, 5).Select(i => RectOf(panel.GameObject.FindChild($"Star{i}", includeInactive: true)!))];
                return open!.IsCompleted && panel.IsOpened;
            }),
            ("chests", () => Open<ChestListPanel>(), () =>
            {
                var views = rig.Panel<ChestListPanel>().Offers.Views;
                // Inactive views are left out, so the step waits until exactly eight offers are
                // showing.
                chests = [.. views.Where(v => v.GameObject.ActiveSelf).Select(v => RectOf(v.LootboxIcon.GameObject))];
                return open!.IsCompleted && chests.Length == 8;
            }),
            ("tournament", () => Open<TournamentPanel>(), () =>
            {
                cups = [.. Enumerable.Range(1, 3).Select(p => RectOf(rig.Loop.Find($"PodiumCup{p}")!))];
                // An opened panel may still be waiting for its data. A refresh count above zero
                // means that the reply has been handled.
                return rig.Panel<TournamentPanel>().Refreshes > 0;
            }),
            ("rating", () => Open<RatingPanel>(), () =>
            {
                var panel = rig.Panel<RatingPanel>();
                medals = [.. Enumerable.Range(1, 3).Select(p => RectOf(panel.GameObject.FindChild($"Top{p}")!.FindChild("Medal")!))];
                return panel.Refreshes > 0;
            }),
        ]);

        // The frame limit ends the run if a step never becomes ready. The Director's failure is
        // checked before the pictures, because a missing picture would hide the real cause.
        rig.Window!.Run(maxFrames: 3000);
        Assert.True(director.Failure == null, director.Failure + ": " + string.Join(" | ", rig.Log.Errors.Take(5)));

        MenuWindowTests.Inspect($"{stem}-settings.png", image =>
        {
            // Muted: the grey speaker and the red cross; sounding: the white speaker with its waves, no red.
            Assert.True(Pixels(image, effects, c => MenuWindowTests.Near(c, UiTheme.Danger)) > 40, "the muted effects switch shows no cross");
            Assert.True(Pixels(image, effects, c => MenuWindowTests.Near(c, UiTheme.TextMuted)) > 60, "the muted effects switch shows no speaker");
            Assert.True(Pixels(image, music, c => MenuWindowTests.Near(c, UiTheme.Text)) > 150, "the music switch shows no speaker");
            Assert.Equal(0, Pixels(image, music, c => MenuWindowTests.Near(c, UiTheme.Danger)));
            // The waves lie right of the speaker's body: light pixels in the right third.
            var right = music with { X = music.X + music.Width * 0.62f, Width = music.Width * 0.38f };
            Assert.True(Pixels(image, right, c => MenuWindowTests.Near(c, UiTheme.Text, 40)) > 20, "the sounding speaker has no waves");
            Assert.True(Pixels(image, vibration, c => MenuWindowTests.Near(c, UiTheme.Danger)) > 30, "the vibration switch shows no slash");
        });
        MenuWindowTests.Inspect($"{stem}-rateus.png", image =>
        {
            Assert.Equal(5, stars.Length);
            foreach (var star in stars)
            {
                // A five-pointed star fills well under its square; the rounded tile it replaces filled nearly all of it.
                var share = Share(image, star, Gold);
                Assert.True(share is > 0.25f and < 0.6f, $"a rating star at {star} covers {share:P0} of its square");
                Assert.True(Gold(Raylib.GetImageColor(image, (int)star.Center.X, (int)star.Center.Y)), "a rating star has no gold middle");
            }
        });
        MenuWindowTests.Inspect($"{stem}-chests.png", image =>
        {
            // Eight offers: four tiers, each sold for coins and for tickets. Same tier alike, other tiers apart.
            var signatures = chests.Select(r => Signature(image, r)).ToArray();
            for (var i = 0; i < 8; i++)
            for (var j = i + 1; j < 8; j++)
            {
                var difference = Difference(signatures[i], signatures[j]);
                // Halving the index pairs neighbours: 2 and 3 both give 1 and are one tier, while
                // 3 and 4 give 1 and 2 and are not. The gap between the limits 6 and 15 keeps a
                // borderline result from passing either way.
                if (i / 2 == j / 2) Assert.True(difference < 6, $"chests {i} and {j} of one tier look different ({difference:0.0})");
                else Assert.True(difference > 15, $"chests {i} and {j} of different tiers look alike ({difference:0.0})");
            }
            foreach (var chest in chests)
            {
                // Counts what differs from the card's background. Too little would mean a missing
                // icon, and nearly everything would mean a plain filled box.
                var share = Share(image, chest, c => !MenuWindowTests.Near(c, UiTheme.SurfaceRaised, 6));
                Assert.True(share is > 0.4f and < 0.9f, $"the chest at {chest} covers {share:P0} of its box: not a chest's outline");
            }
        });
        MenuWindowTests.Inspect($"{stem}-tournament.png", image =>
        {
            for (var place = 0; place < 3; place++)
            {
                var tier = Cup.TierColors[place];
                var share = Share(image, cups[place], c => MenuWindowTests.Near(c, tier, 14));
                Assert.True(share is > 0.15f and < 0.6f, $"cup {place + 1} shows {share:P0} of its colour {tier}");
            }
            Assert.True(Difference(Signature(image, cups[0]), Signature(image, cups[1])) > 10, "the gold and silver cups look alike");
            Assert.True(Difference(Signature(image, cups[1]), Signature(image, cups[2])) > 10, "the silver and bronze cups look alike");
        });
        MenuWindowTests.Inspect($"{stem}-rating.png", image =>
        {
            // A medal on a ribbon beside each of the first three places, its disc in the place's colour.
            for (var place = 0; place < 3; place++)
            {
                var medal = medals[place];
                Assert.True(Pixels(image, medal, c => MenuWindowTests.Near(c, Rgba.Hex(0x2F6FE0), 14)) > 30, $"medal {place + 1} has no ribbon");
                // Only the lower 55% is searched for the disc, below most of the ribbon: a medal
                // 40 high at y = 100 is searched from 118 to 140.
                var disc = medal with { Y = medal.Y + medal.Height * 0.45f, Height = medal.Height * 0.55f };
                // The first medal is drawn in the theme's warning colour and not in the first
                // cup's colour, so only places two and three use the cup colours.
                var tier = place == 0 ? UiTheme.Warning : Cup.TierColors[place];
                Assert.True(Share(image, disc, c => MenuWindowTests.Near(c, tier, 14)) > 0.2f, $"medal {place + 1} has no disc of its colour");
            }
        });
        Assert.DoesNotContain(rig.Log.Errors, e => e.Contains("icon", StringComparison.OrdinalIgnoreCase));
    }
}
