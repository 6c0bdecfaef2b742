/*
 * Checks the client's character data: which character is selected, where images and catalogue
 * entries are looked up, and how the look table is parsed. The provider tests build their subject
 * over in-memory storage, preferences and a capturing log, then compare both results and log
 * lines. One test instead loads the shipped look table through a headless host and holds it
 * against the menu's seed data. The last theory compares the backend's name check with the
 * client's text filter.
 */
using Code.App.Looks;
using Code.Menu;
using Code.Menu.Progress;
using DevServer.Backend;
using Engine;
using Engine.Text;
using Game.Tests.Match;
using Plix.Shared.Data.Entity.Characters;
using Plix.Shared.Data.Storage;

namespace Game.Tests.Menu;

public sealed class CharacterProviderTests
{
    /// <summary>
    /// Builds a new storage per call, so tests cannot affect each other. ResetStorage comes first
    /// because Characters is nullable and is filled right after it.
    /// </summary>
    private static DataStorage Catalogue()
    {
        var storage = new DataStorage();
        storage.ResetStorage();
        storage.Characters!.Add(new Character { Id = 1, Name = "Bubbles" });
        storage.Characters.Add(new Character { Id = 2, Name = "Pip" });
        return storage;
    }

    [Fact]
    public void The_selection_starts_at_1_is_kept_and_a_repeat_selects_nothing()
    {
        var analytics = new RecordingAnalytics();
        var preferences = new InMemoryPreferences();
        var log = new CapturingLogSink();
        var provider = new SelectedCharacterProvider(new FixedStorage(Catalogue()), analytics, preferences, new EngineLog(log));
        var raised = 0;
        // The handler counts its call and then returns a failed task instead of throwing, so the
        // test covers a fault that arrives through the task.
        provider.SelectedCharacterChangedEvent += () =>
        {
            raised++;
            return Task.FromException(new InvalidOperationException("handler broke"));
        };

        // The id is 0 until Initialize, which selects 1 when no choice is stored. Selecting 1
        // again must then neither raise the event nor send analytics.
        Assert.Equal(0, provider.SelectedCharacterId);
        provider.Initialize();
        Assert.Equal(1, provider.SelectedCharacterId);
        provider.SelectCharacter(1);
        Assert.Empty(analytics.Events);
        Assert.Equal(0, raised);

        provider.SelectCharacter(2);
        // Id 9 is not in the catalogue, yet it is selected like any other: the event is raised,
        // the id is saved, and only the analytics name is empty. The failing handler from the call
        // before does not stop it.
        provider.SelectCharacter(9);
        Assert.Equal([("skin_unlock", "Pip"), ("skin_unlock", "")], analytics.Events.Select(e => (e.Name, (string)e.Parameters["skin_changed"])));
        Assert.Equal(2, raised);
        Assert.Equal(9, preferences.GetInt(SelectedCharacterProvider.SELECTED_CHARACTER_ID_KEY));
        // A handler's fault is logged with the class that started it.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[SelectedCharacterProvider] InvalidOperationException: handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Images_come_from_the_table_a_later_entry_wins_and_a_missing_one_is_logged_only_by_get()
    {
        var log = new CapturingLogSink();
        // Two entries share id 3 and differ in body colour, so the green body found below proves
        // that the later entry replaced the earlier one.
        var looks = new CharacterLooks
        {
            Characters =
            [
                new() { Id = 3, Body = "#FF0000", Accent = "#000000" },
                new() { Id = 3, Body = "#00FF00", Accent = "#000000" },
            ],
        };
        var images = new CharacterImageProvider(looks, new EngineLog(log));
        images.Initialize();

        Assert.Equal(Engine.Ui.Rgba.Hex(0x00FF00), images.GetSmall(3)!.Body);
        Assert.True(images.GetLarge(3)!.Large);
        Assert.False(images.TryGetSmall(4, out _));
        // Asserted between the two lookups of the missing id 4: TryGetSmall has to stay silent, so
        // the single line found afterwards can only come from GetLarge.
        Assert.Empty(log.Lines);
        Assert.Null(images.GetLarge(4));
        Assert.Equal("[CharacterImageProvider] Not found character large icon with id '4'!", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void The_storage_provider_lists_the_catalogue_and_logs_a_missing_character()
    {
        var log = new CapturingLogSink();
        var provider = new StorageCharacterProvider(new FixedStorage(Catalogue()), new EngineLog(log));

        Assert.Equal([1, 2], provider.GetAllCharactersData().Select(c => c.Id));
        Assert.Equal("Pip", provider.GetCharacter(2)!.Name);
        Assert.Null(provider.GetCharacter(7));
        Assert.Equal("[StorageCharacterProvider] Character with id 7 not found.", Assert.Single(log.Lines).Message);
    }

    [Fact]
    public void The_shipped_look_table_covers_every_seeded_character_under_its_name()
    {
        using var host = new HeadlessHost();
        // ToDictionary throws on a repeated id, so duplicates in the shipped table fail here too.
        // A seeded character without an entry yields null, which differs from its name. Extra
        // table entries are not checked.
        var table = CharacterLooks.Load(host.Loop.Resources).Characters.ToDictionary(i => i.Id, i => i.Name);
        // Under the catalogue's own name: the shop and the name over the head agree.
        Assert.All(MenuSeed.Default.Characters, c => Assert.Equal(c.Name, table.GetValueOrDefault(c.Id)));
    }

    /// <summary>
    /// A null fault marks JSON that must parse; otherwise fault is a fragment the error message
    /// must contain. The cases cover unknown keys, a colour without # or with five digits, an
    /// unknown pattern name, a numeric face out of range and a repeated id. A fault in the default
    /// entry, which has no id, is reported as character 0.
    /// </summary>
    [Theory]
    [InlineData("""{"characters": [{"id": 1, "body": "#112233", "accent": "#445566", "pattern": "Band", "face": "Wide"}]}""", null)]
    [InlineData("""{"characters": [{"id": 1, "colour": "#112233"}]}""", "colour")]
    [InlineData("""{"characterImages": []}""", "characterImages")]
    [InlineData("""{"characters": [{"id": 1, "body": "112233"}]}""", "character 1 needs")]
    [InlineData("""{"default": {"accent": "#12345"}}""", "character 0 needs")]
    [InlineData("""{"characters": [{"id": 1, "pattern": "Dots"}]}""", "CharacterPattern")]
    [InlineData("""{"characters": [{"id": 1, "face": 7}]}""", "unknown pattern or face")]
    [InlineData("""{"characters": [{"id": 2}, {"id": 2}]}""", "character 2 is listed twice")]
    public void The_look_table_is_read_whole_and_fails_naming_the_file_on_any_fault(string json, string? fault)
    {
        if (fault == null)
        {
            var look = CharacterLooks.Parse(json).Characters.Single();
            Assert.Equal((new Engine.Ui.Rgba(0x11, 0x22, 0x33), CharacterPattern.Band, CharacterFace.Wide), (look.BodyColor, look.Pattern, look.Face));
            return;
        }
        var error = Assert.Throws<InvalidDataException>(() => CharacterLooks.Parse(json));
        Assert.StartsWith("content/characters.json: ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// Clean(name) == name means the filter had nothing to change. The test asserts only that both
    /// sides agree, not which verdict is right, so changing the rule on one side alone fails for
    /// names where they then differ. The lone surrogate and the emoji's surrogate pair separate
    /// broken text from valid text outside the basic plane.
    /// </summary>
    [Theory]
    [InlineData("Plain_Name")]
    [InlineData("Tab\there")]
    [InlineData("Rtl\u202Eend")]
    [InlineData("Line\u2028sep")]
    [InlineData("Lone\uD800")]
    [InlineData("Emoji\U0001F600")]
    [InlineData("Del\u007F")]
    public void The_backends_name_check_agrees_with_the_clients_text_filter(string name) =>
        Assert.Equal(TextFilter.Clean(name) == name, NameText.IsClean(name));
}
