using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Haptics;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>
/// The player's own settings, stored on the device and applied as soon as they change: the master,
/// music and effects volumes, haptics on or off, and fullscreen. Read once at creation and applied
/// then, so a new run starts as the player left it.
/// </summary>
public class PlayerSettings : SceneSingleton<PlayerSettings>
{
    public const string MasterVolumeKey = "Settings_MasterVolume";
    public const string MusicVolumeKey = "Settings_MusicVolume";
    public const string EffectsVolumeKey = "Settings_EffectsVolume";
    public const string HapticsKey = "Settings_Haptics";
    public const string FullscreenKey = "Settings_Fullscreen";

    public enum Volume
    {
        Master,
        Music,
        Effects,
    }

    private readonly float[] volumes = { 1f, 1f, 1f };
    private bool haptics = true;
    private bool fullscreen;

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

    private void ApplyAll()
    {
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
