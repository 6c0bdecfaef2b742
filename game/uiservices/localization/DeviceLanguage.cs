namespace Zun.Services.Localization;

/// <summary>The device's interface language, as the operating system names it.</summary>
public enum DeviceLanguage
{
    Unknown = 0,
    English,
    Russian,
    Arabic,
    Spanish,
    Portuguese,
    French,
    German,
    Japanese,
    Korean,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Thai,
    Turkish,
    Vietnamese,
    Italian,
    Indonesian,
    Polish,
    Dutch,
    Ukrainian,
    Czech,
    Swedish,
    Greek,
    Hindi,
}
