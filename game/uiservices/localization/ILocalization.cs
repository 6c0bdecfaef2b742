using Zun.Core;

namespace Zun.Services.Localization;

/// <summary>Texts by key in the current language, the language switch and the machine-translation queue.</summary>
public interface ILocalization : IInitializable
{
    event Action CurrentLanguageChangedEvent;

    string CurrentLanguageCode { get; }

    string[] LanguageCodes { get; }

    string Localize(string key);

    /// <summary>The key's text used as a composite format ({0}, {1}, ...) with the parameters.</summary>
    string Localize(string key, object[] parameters);

    string Localize(string key, string languageCode);

    /// <summary>Queues a machine translation into the current language; the callback gets the text once.</summary>
    void Translate(string value, Action<string>? callback);

    /// <summary>The code of the device's own interface language (the argument is not consulted).</summary>
    bool TryGetLanguageCode(DeviceLanguage deviceLanguage, out string code);

    bool TryGetLanguageByCode(string code, out LocalizationLanguage language);

    LocalizationLanguage[] GetSupportedLanguages();
}
