/*
 * Builds the game's screens on a bare host with the shipped strings, to check that the language
 * row changes the shown texts and that the stored choice decides the next start. Each test makes a
 * Screens fixture and reads labels by their path under a screen's transform. One test presses the
 * row twice and looks at the labels and the store after each press; the other fills the store
 * first and only then builds the fixture.
 */
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;
using ReturnFire.Game.UI;
using Text = ReturnFire.Engine.UI.Text;

namespace ReturnFire.Content.Tests.Strings;

/// <summary>The settings' language row: the screens' texts follow at once, and the choice is kept.</summary>
public class LanguageSwitchTests
{
    private sealed class Screens : IDisposable
    {
        public readonly EngineHost Host = new(new EngineOptions { Log = static _ => { } });
        public readonly GameStrings Strings = ContentLibrary.Load().Strings;
        public readonly GameScreens Built;

        public Screens(KeyValueStore? store = null)
        {
            // The store has to be in place before LanguageSetting is added and the screens are
            // built, since the starting language comes from it.
            if (store is not null)
                Host.UseStorage(store);
            var managers = Host.CreateObject("Managers");
            var settings = managers.AddComponent(new PlayerSettings());
            var language = managers.AddComponent(new LanguageSetting { strings = Strings });
            Built = GameScreens.Build(Host, new GameAssets { Strings = Strings }, settings);
            // Build is given no language setting, so the settings screen gets its link to it here.
            Built.Settings.language = language;
        }

        public string Shown(Component root, string path) => root.Transform.Find(path)!.GameObject.GetComponent<Text>()!.Value;

        public ButtonHolding LanguageButton => Built.Settings.Transform.Find("Content/Card/LANGUAGE/Switch")!.GameObject.GetComponent<ButtonHolding>()!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Pressing_the_language_row_changes_the_shown_texts_at_once_and_stores_the_choice()
    {
        using var s = new Screens();
        s.Built.Settings.Open();
        Assert.Equal("TAP TO PLAY", s.Shown(s.Built.Menu, "TapText"));
        Assert.Equal("RESUME", s.Shown(s.Built.ResumeButton, "Label"));
        Assert.Equal("ENGLISH", s.Shown(s.LanguageButton, "Label"));
        Assert.Equal("ON", s.Shown(s.Built.Settings, "Content/Card/HAPTICS/Switch/Label"));

        // Raises the click event directly, so no pointer, hit test or frame lies between the press
        // and the checks.
        s.LanguageButton.onClickEvent.Raise();

        // Without a frame in between: nothing waits for a reload.
        Assert.Equal("TOUCHE POUR JOUER", s.Shown(s.Built.Menu, "TapText"));
        Assert.Equal("REPRENDRE", s.Shown(s.Built.ResumeButton, "Label"));
        Assert.Equal("FRANÇAIS", s.Shown(s.LanguageButton, "Label"));
        Assert.Equal("OUI", s.Shown(s.Built.Settings, "Content/Card/HAPTICS/Switch/Label"));
        Assert.Equal("fr", s.Host.Storage.GetString(LanguageSetting.LanguageKey));

        // With two languages shipped, the second press comes round to English again, and the store
        // must follow it back as well.
        s.LanguageButton.onClickEvent.Raise();
        Assert.Equal("TAP TO PLAY", s.Shown(s.Built.Menu, "TapText"));
        Assert.Equal("en", s.Host.Storage.GetString(LanguageSetting.LanguageKey));
    }

    [Theory]
    [InlineData("fr", "TOUCHE POUR JOUER")]
    [InlineData("en", "TAP TO PLAY")]
    [InlineData("xx", "TAP TO PLAY")]   // a language no longer shipped: the reference one
    [InlineData("", "TAP TO PLAY")]
    public void A_new_run_starts_in_the_stored_language(string stored, string tapToPlay)
    {
        var store = KeyValueStore.InMemory();
        // Written before the fixture exists, as a former run would have left it. A code that
        // matches no shipped language must show the English text, not a blank or a bare key.
        store.SetString(LanguageSetting.LanguageKey, stored);
        using var s = new Screens(store);
        Assert.Equal(tapToPlay, s.Shown(s.Built.Menu, "TapText"));
    }
}
