using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.UI;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>
/// The player's own settings, stored on the device and applied as soon as they change: the master,
/// music and effects volumes, haptics on or off, fullscreen, and the comfort settings (screen shake,
/// flashes, text size). Read once at creation and applied
/// then, so a new run starts as the player left it.
/// </summary>
public class PlayerSettings : SceneSingleton<PlayerSettings>
{
    public const string MasterVolumeKey = "Settings_MasterVolume";
    public const string MusicVolumeKey = "Settings_MusicVolume";
    public const string EffectsVolumeKey = "Settings_EffectsVolume";
    public const string HapticsKey = "Settings_Haptics";
    public const string FullscreenKey = "Settings_Fullscreen";
    public const string ScreenShakeKey = "Settings_ScreenShake";
    public const string FlashesKey = "Settings_Flashes";
    public const string TextSizeKey = "Settings_TextSize";

    /// <summary>The text sizes offered, in percent of the size the UI was made at.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };

    public enum Volume
    {
        Master,
        Music,
        Effects,
    }

    /// <summary>How strongly the freeze frames, the vignette pulse and the win flash show.</summary>
    public enum FlashLevel
    {
        On = 0,
        Soft = 1,
        Off = 2,
    }

    /// <summary>The share of a flash's brightness that <see cref="FlashLevel.Soft"/> keeps.</summary>
    public const float SoftFlashFactor = 0.35f;

    private readonly float[] volumes = { 1f, 1f, 1f };
    private bool haptics = true;
    private bool fullscreen;
    private bool screenShake = true;
    private FlashLevel flashes = FlashLevel.On;
    private int textSize = 100;

    /// <summary>Raised after any setting changed and was applied.</summary>
    public event Action? onChanged;

    protected override void OnCreate()
    {
        var store = Storage;
        volumes[(int)Volume.Master] = Clamp(store.GetFloat(MasterVolumeKey, 1f));
        volumes[(int)Volume.Music] = Clamp(store.GetFloat(MusicVolumeKey, 1f));
        volumes[(int)Volume.Effects] = Clamp(store.GetFloat(EffectsVolumeKey, 1f));
        haptics = store.GetInt(HapticsKey, 1) != 0;
        fullscreen = store.GetInt(FullscreenKey, 0) != 0;
        screenShake = store.GetInt(ScreenShakeKey, 1) != 0;
        flashes = ValidFlashes(store.GetInt(FlashesKey, 0));
        textSize = ValidTextSize(store.GetInt(TextSizeKey, 100));
        ApplyAll();
    }

    // The window's own fullscreen key changes the window directly: keep the stored setting in step.
    protected override void OnUpdate()
    {
        bool window = Host.GetSystem<DeviceWindow>().Fullscreen;
        if (window != fullscreen)
            Fullscreen = window;
    }

    /// <summary>0..1.</summary>
    public float GetVolume(Volume which) => volumes[(int)which];

    /// <summary>Stores and applies a volume; values outside 0..1 are clamped and NaN counts as 0.</summary>
    public void SetVolume(Volume which, float value)
    {
        volumes[(int)which] = Clamp(value);
        Storage.SetFloat(KeyOf(which), volumes[(int)which]);
        ApplyVolumes();
        onChanged?.Invoke();
    }

    public bool Haptics
    {
        get => haptics;
        set
        {
            haptics = value;
            Storage.SetInt(HapticsKey, value ? 1 : 0);
            Host.GetSystem<HapticsSystem>().Enabled = value;
            onChanged?.Invoke();
        }
    }

    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            fullscreen = value;
            Storage.SetInt(FullscreenKey, value ? 1 : 0);
            Host.GetSystem<DeviceWindow>().Fullscreen = value;
            onChanged?.Invoke();
        }
    }

    /// <summary>Whether the camera's shakes and the combo count's shakes play.</summary>
    public bool ScreenShake
    {
        get => screenShake;
        set
        {
            screenShake = value;
            Storage.SetInt(ScreenShakeKey, value ? 1 : 0);
            ApplyScreenShake();
            onChanged?.Invoke();
        }
    }

    public FlashLevel Flashes
    {
        get => flashes;
        set
        {
            flashes = ValidFlashes((int)value);
            Storage.SetInt(FlashesKey, (int)flashes);
            onChanged?.Invoke();
        }
    }

    /// <summary>Freeze frames stop the picture dead, which cannot be softened: they play only with flashes fully on.</summary>
    public bool FreezeFrames => flashes == FlashLevel.On;

    /// <summary>The factor on a flash's brightness: 1, <see cref="SoftFlashFactor"/> or 0.</summary>
    public float FlashFactor => flashes switch
    {
        FlashLevel.On => 1f,
        FlashLevel.Soft => SoftFlashFactor,
        _ => 0f,
    };

    /// <summary>Percent, one of <see cref="TextSizes"/>; any other value takes the nearest offered one.</summary>
    public int TextSize
    {
        get => textSize;
        set
        {
            textSize = ValidTextSize(value);
            Storage.SetInt(TextSizeKey, textSize);
            ApplyTextSize();
            onChanged?.Invoke();
        }
    }

    /// <summary>The next offered text size, from the largest back to the smallest.</summary>
    public static int NextTextSize(int current)
    {
        int at = Array.IndexOf(TextSizes, ValidTextSize(current));
        return TextSizes[(at + 1) % TextSizes.Length];
    }

    /// <summary>
    /// The flash setting whose effects are in force, for the game's own code that reads it. Without
    /// a settings object in the scene (tools, tests of one behaviour) everything plays as made.
    /// </summary>
    public static float CurrentFlashFactor => TryGetInstance(out var s) ? s.FlashFactor : 1f;

    public static bool CurrentFreezeFrames => !TryGetInstance(out var s) || s.FreezeFrames;

    public static bool CurrentScreenShake => !TryGetInstance(out var s) || s.ScreenShake;

    private void ApplyScreenShake() => Host.GetSystem<CameraSystem>().ShakeGain = screenShake ? 1f : 0f;

    private void ApplyTextSize() => Host.GetSystem<UISystem>().TextScale = textSize / 100f;

    private static FlashLevel ValidFlashes(int stored) =>
        stored is >= (int)FlashLevel.On and <= (int)FlashLevel.Off ? (FlashLevel)stored : FlashLevel.On;

    private static int ValidTextSize(int percent)
    {
        int best = TextSizes[0];
        foreach (int size in TextSizes)
        {
            if (Math.Abs(size - percent) < Math.Abs(best - percent))
                best = size;
        }
        return best;
    }

    private void ApplyAll()
    {
        ApplyScreenShake();
        ApplyTextSize();
        ApplyVolumes();
        Host.GetSystem<HapticsSystem>().Enabled = haptics;
        Host.GetSystem<DeviceWindow>().Fullscreen = fullscreen;
    }

    private void ApplyVolumes()
    {
        var audio = Host.GetSystem<AudioSystem>();
        audio.MasterVolume = volumes[(int)Volume.Master];
        audio.MusicVolume = volumes[(int)Volume.Music];
        audio.EffectsVolume = volumes[(int)Volume.Effects];
    }


    private static string KeyOf(Volume which) => which switch
    {
        Volume.Music => MusicVolumeKey,
        Volume.Effects => EffectsVolumeKey,
        _ => MasterVolumeKey,
    };

    private static float Clamp(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;
}
