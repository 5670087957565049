using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using ReturnFire.Game.Core;

namespace ReturnFire.Game.UI;

/// <summary>
/// The settings panel: three volume rows (a bar with − and + buttons) and two switches (haptics,
/// fullscreen), then the comfort rows (screen shake, flashes, text size). Every press changes the stored setting at once; the panel only shows what
/// <see cref="PlayerSettings"/> holds.
/// </summary>
public class SettingsPanel : UIBehaviourBase
{
    /// <summary>Volume change of one press of − or +.</summary>
    public const float VolumeStep = 0.1f;

    public const string OnKey = "settings.on";
    public const string OffKey = "settings.off";
    public const string SoftKey = "settings.soft";

    public PlayerSettings? settings;

    /// <summary>Horizontal fills showing the master, music and effects volumes.</summary>
    public Image? masterFill;
    public Image? musicFill;
    public Image? effectsFill;
    public Text? masterText;
    public Text? musicText;
    public Text? effectsText;
    public Text? hapticsText;
    public Text? fullscreenText;
    public Image? hapticsSwitch;
    public Image? fullscreenSwitch;
    public Text? shakeText;
    public Text? flashesText;
    public Text? textSizeText;
    public Image? shakeSwitch;
    public Image? flashesSwitch;
    public Image? textSizeSwitch;
    public Color onColor = new(0.28f, 0.8f, 0.38f);
    public Color offColor = new(0.62f, 0.6f, 0.72f);

    /// <summary>The texts in the player's language: the switches' states follow it.</summary>
    public GameStrings? strings;

    /// <summary>The stored language choice the language row steps through.</summary>
    public LanguageSetting? language;

    private Action? refresh;

    // A setting may change from outside the panel (the window's own fullscreen key): the panel
    // follows every change, not only its own presses.
    protected override void OnCreate()
    {
        base.OnCreate();
        refresh = Refresh;
        if (settings is not null)
            settings.onChanged += refresh;
        if (strings is not null)
            strings.onChanged += refresh;
    }

    protected override void OnDestroy()
    {
        if (settings is not null && refresh is not null)
            settings.onChanged -= refresh;
        if (strings is not null && refresh is not null)
            strings.onChanged -= refresh;
    }

    public override void Open()
    {
        base.Open();
        Refresh();
    }

    /// <summary>Shows the next language at once and stores it.</summary>
    public void NextLanguage() => language?.Next();

    public void VolumeUp(PlayerSettings.Volume which) => Step(which, VolumeStep);

    public void VolumeDown(PlayerSettings.Volume which) => Step(which, -VolumeStep);

    public void ToggleHaptics()
    {
        if (settings is null)
            return;
        settings.Haptics = !settings.Haptics;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        if (settings is null)
            return;
        settings.Fullscreen = !settings.Fullscreen;
        Refresh();
    }

    public void ToggleScreenShake()
    {
        if (settings is null)
            return;
        settings.ScreenShake = !settings.ScreenShake;
        Refresh();
    }

    /// <summary>On, then softened, then off, then on again.</summary>
    public void CycleFlashes()
    {
        if (settings is null)
            return;
        settings.Flashes = (PlayerSettings.FlashLevel)(((int)settings.Flashes + 1) % 3);
        Refresh();
    }

    public void CycleTextSize()
    {
        if (settings is null)
            return;
        settings.TextSize = PlayerSettings.NextTextSize(settings.TextSize);
        Refresh();
    }

    private void Step(PlayerSettings.Volume which, float delta)
    {
        if (settings is null)
            return;
        // Whole tenths, so ten presses always reach the end instead of stopping a rounding short.
        float next = MathX.RoundToInt((settings.GetVolume(which) + delta) * 10f) / 10f;
        settings.SetVolume(which, next);
        Refresh();
    }

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        if (settings is null)
            return;
        Show(masterFill, masterText, settings.GetVolume(PlayerSettings.Volume.Master));
        Show(musicFill, musicText, settings.GetVolume(PlayerSettings.Volume.Music));
        Show(effectsFill, effectsText, settings.GetVolume(PlayerSettings.Volume.Effects));
        ShowSwitch(hapticsSwitch, hapticsText, settings.Haptics);
        ShowSwitch(fullscreenSwitch, fullscreenText, settings.Fullscreen);
        ShowSwitch(shakeSwitch, shakeText, settings.ScreenShake);
        if (flashesSwitch is not null)
            flashesSwitch.Color = settings.Flashes == PlayerSettings.FlashLevel.Off ? offColor : onColor;
        flashesText?.SetText(settings.Flashes switch
        {
            PlayerSettings.FlashLevel.On => Word(OnKey, "ON"),
            PlayerSettings.FlashLevel.Soft => Word(SoftKey, "SOFT"),
            _ => Word(OffKey, "OFF"),
        });
        if (textSizeSwitch is not null)
            textSizeSwitch.Color = onColor;
        textSizeText?.SetText("", settings.TextSize);
    }

    private static void Show(Image? fill, Text? text, float volume)
    {
        if (fill is not null)
            fill.FillAmount = volume;
        text?.SetText("", MathX.RoundToInt(volume * 100f));
    }

    private void ShowSwitch(Image? knob, Text? text, bool on)
    {
        if (knob is not null)
            knob.Color = on ? onColor : offColor;
        text?.SetText(on ? Word(OnKey, "ON") : Word(OffKey, "OFF"));
    }

    /// <summary>The shown language's word for <paramref name="key"/>; the English one without strings.</summary>
    private string Word(string key, string english) => strings is null ? english : strings.Get(key);
}
