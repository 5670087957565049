using ReturnFire.Engine;

namespace ReturnFire.Game.Core;

/// <summary>
/// The language the player chose, stored on the device and shown at once: read at creation (a
/// stored language the game no longer ships falls back to the reference one), changed by
/// <see cref="Next"/> from the settings panel.
/// </summary>
public sealed class LanguageSetting : Component
{
    public const string LanguageKey = "Settings_Language";

    public GameStrings? strings;

    protected override void OnCreate()
    {
        if (strings is null)
            return;
        string stored = Storage.GetString(LanguageKey, strings.ReferenceLanguage);
        if (!strings.SetLanguage(stored))
            strings.SetLanguage(strings.ReferenceLanguage);
    }

    /// <summary>Shows the next shipped language and stores the choice.</summary>
    public void Next()
    {
        if (strings is null)
            return;
        strings.SetLanguage(strings.NextLanguage());
        Storage.SetString(LanguageKey, strings.Language);
    }
}
