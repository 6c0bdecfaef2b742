using System.Globalization;
using Code.App.Services;
using Engine;
using Engine.Ui;
using Code.App.Texts;

namespace Code.Menu;

/// <summary>
/// content/menu.json: the menu's editor-set data. Music file, support mail, store page, rename block time,
/// the no-connection exit counter, warning texts and the own-row colour. Character pictures come from the look table, content/characters.json.
/// </summary>
public sealed record MenuSettings
{
    public const string Path = "menu.json";

    /// <summary>Menu music under content/, looped.</summary>
    public string MusicFile { get; init; } = "audio/menu_music.wav";

    public SupportSettings Support { get; init; } = new();

    /// <summary>The store page the settings' rate button opens when the in-app review is not offered; https only.</summary>
    public string StorePageUrl { get; init; } = "";

    /// <summary>Seconds after a successful rename before the next one is sent.</summary>
    public float RenameDelaySeconds { get; init; } = 30;

    /// <summary>Openings of the no-connection panel before its exit button shows.</summary>
    public int ExitButtonActivateOnAttempt { get; init; } = 3;

    /// <summary>The default-route notice; "%PORT%" becomes the match maker's port.</summary>
    public string NoUdpText { get; init; } = "%PORT%";

    /// <summary>Background of the player's own leaderboard row, "#RRGGBB".</summary>
    public string OwnRowColor { get; init; } = "#F5B83D";

    public WarningTexts Warnings { get; init; } = new();

    public Rgba OwnRow => ParseColor(OwnRowColor, nameof(OwnRowColor));

    public static MenuSettings Load(IResources resources)
    {
        var settings = ContentFile.Load<MenuSettings>(resources, Path);
        settings.Validate();
        return settings;
    }

    public static Rgba ParseColor(string text, string key)
    {
        if (text.Length == 7 && text[0] == '#' && uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
            return Rgba.Hex(rgb);
        throw new InvalidDataException($"content/{Path}: '{key}' {text} is not a #RRGGBB colour");
    }

    private void Validate()
    {
        if (RenameDelaySeconds < 0) throw new InvalidDataException($"content/{Path}: 'renameDelaySeconds' must be 0 or more");
        if (ExitButtonActivateOnAttempt < 0) throw new InvalidDataException($"content/{Path}: 'exitButtonActivateOnAttempt' must be 0 or more");
        if (StorePageUrl.Length > 0 && !StorePageUrl.StartsWith("https://", StringComparison.Ordinal))
            throw new InvalidDataException($"content/{Path}: 'storePageUrl' must be an https address");
        _ = OwnRow;
    }

    public sealed record SupportSettings
    {
        public string Email { get; init; } = "";
        public string Subject { get; init; } = "";
        public string Body { get; init; } = "";
    }

    /// <summary>The rename warnings: each a text or a content/Loc.csv key (see <see cref="GameTexts"/>).</summary>
    public sealed record WarningTexts
    {
        public string DuplicateName { get; init; } = "";
        public string TooShort { get; init; } = "";
        public string TooLong { get; init; } = "";
        public string IllegalCharacters { get; init; } = "";
        public string Delay { get; init; } = "";
    }
}
