/*
 * Gives names to the language code strings, so that code choosing a language need not repeat the
 * literals. They are compile-time constants, so an assembly built against them keeps the old value
 * until it is rebuilt.
 */
namespace Zun.Services.Localization;

/// <summary>The language codes the device-language table maps to.</summary>
public static class LocalizationLanguageCodes
{
    public const string ARABIC = "ar";
    public const string ENGLISH = "en";
    public const string RUSSIAN = "ru";
    public const string SPANISH = "es";
    public const string PORTUGUESE = "pt";
    public const string FRENCH = "fr";
    public const string GERMAN = "de";
    public const string JAPANESE = "ja";
    public const string KOREAN = "ko";
    /// <summary>
    /// Has the same value as CHINESE_SIMPLIFIED, so a switch cannot list both as cases and a map
    /// cannot hold both as separate keys.
    /// </summary>
    public const string CHINESE = "zh-CN";
    public const string CHINESE_SIMPLIFIED = "zh-CN";
    public const string CHINESE_TRADITIONAL = "zh-TW";
    public const string THAI = "th";
    public const string TURKISH = "tr";
    public const string VIETNAMESE = "vi";
    public const string ITALIAN = "it";
    public const string INDONESIAN = "id";
    public const string POLISH = "pl";
}
