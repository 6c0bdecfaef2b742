/*
 * Checks that the icon settings can draw what the game asks for and that bad icon files are
 * refused by name. Failures come at two moments: ContentFile.Parse rejects unknown keys and kinds,
 * and BuildSet then rejects content that parses but does not hold together, such as a used icon
 * with no drawing. The BuildSet cases start from a complete file made by the File helper and spoil
 * one thing in it.
 */
using Code.App.Services;
using Code.App.Startup;
using Code.App.Ui;
using Engine;

namespace Game.Tests.Services;

public class IconSettingsTests
{
    private const string Coin = """{ "kind": "circle", "at": [50, 50], "radius": 40, "color": "#F5B83D" }""";

    // Every drawing the screens ask for, each a disc, plus the given table rows.
    private static string File(string rows, string extra = "") =>
        $$"""{ {{rows}} "drawings": { {{string.Join(", ", IconNames.All.Select(n => $"\"{n}\": [{Coin}]"))}} {{extra}} } }""";

    [Fact]
    public void The_shipped_icons_draw_every_name_the_tables_and_screens_use()
    {
        using var host = new HeadlessHost(new EngineOptions());
        var settings = IconSettings.Load(host.Loop.Resources);
        var set = settings.BuildSet();
        // Names come from three sources: the fixed list in IconNames, the currency rows and the
        // loot box rows.
        foreach (var name in IconNames.All.Concat(settings.Currencies.Concat(settings.Lootboxes).Select(e => e.Icon)))
            Assert.NotNull(set.Get(name));
        // Each loot box on sale has a drawing of its own tier.
        Assert.Equal(4, settings.Lootboxes.Where(b => b.Id <= 4).Select(b => b.Icon).Distinct().Count());
        Assert.All(IconSettings.Table(settings.Currencies, set), i => Assert.NotNull(i.sprite));
    }

    [Theory]
    [InlineData("""{ "drawingz": {} }""", "'drawingz'")]
    [InlineData("""{ "currencies": [ { "id": 1, "icon": "coin", "picture": "x" } ] }""", "'picture'")]
    [InlineData("""{ "drawings": { "coin": [ { "kind": "circle", "colour": "#FFFFFF" } ] } }""", "'colour'")]
    [InlineData("""{ "drawings": { "coin": [ { "kind": "oval" } ] } }""", "$.drawings.coin[0].kind")]
    public void A_misspelt_key_or_kind_fails_naming_the_file_and_the_key(string json, string key)
    {
        var e = Assert.Throws<InvalidDataException>(() => ContentFile.Parse<IconSettings>(json, IconSettings.Path));
        Assert.StartsWith("content/icons.json: ", e.Message);
        Assert.Contains(key, e.Message);
    }

    /// <summary>
    /// Row text ends with a comma because File puts it before "drawings"; extra text begins with
    /// one because it follows the last drawing. Shapes are numbered from 1 in these messages, so
    /// the lone polygon, with 1 point of the 3 it needs, is shape 1.
    /// </summary>
    [Theory]
    [InlineData(""" "lootboxes": [ { "id": 9, "icon": "chest_marble" } ], """, "", "icon 'chest_marble' is used but not drawn")]
    [InlineData("", """, "broken": [ { "kind": "polygon", "points": [[0, 0]], "color": "#FFFFFF" } ]""", "icon 'broken', shape 1 (Polygon): needs at least 3 points")]
    [InlineData(""" "resolution": 4, """, "", "icon resolution 4")]
    public void Drawings_are_checked_whole_when_the_set_is_built(string rows, string extra, string problem)
    {
        var settings = ContentFile.Parse<IconSettings>(File(rows, extra), IconSettings.Path);
        // Parse has already accepted the text outside Assert.Throws, so the exception must come
        // from BuildSet.
        var e = Assert.Throws<InvalidDataException>(settings.BuildSet);
        Assert.StartsWith("content/icons.json: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_screen_name_left_undrawn_is_refused()
    {
        // Renames one drawing to "other". The search text must match what File writes character
        // for character, spaces included; otherwise nothing is replaced, the set builds and the
        // Throws below fails.
        var json = File("").Replace($"\"{IconNames.SpeakerMuted}\": [{Coin}]", "\"other\": [" + Coin + "]", StringComparison.Ordinal);
        var e = Assert.Throws<InvalidDataException>(ContentFile.Parse<IconSettings>(json, IconSettings.Path).BuildSet);
        Assert.Contains($"icon '{IconNames.SpeakerMuted}' is used but not drawn", e.Message);
    }
}
