using ReturnFire.Engine;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>Applies the frame-rate settings and records the first start of the game on this device.</summary>
public class SettingsManager : SceneSingleton<SettingsManager>
{
    public const string FirstStartKey = "FirstStart";

    public SettingsData? settingsData;
    public bool firstStart;

    protected override void OnCreate()
    {
        if (Storage.HasKey(FirstStartKey))
        {
            firstStart = false;
        }
        else
        {
            firstStart = true;
            Storage.SetInt(FirstStartKey, 1);
        }
        ApplyFrameRate();
    }

    /// <summary>Applies the frame rate again, for whoever changes the component's values after set-up.</summary>
    public void OnValidate() => ApplyFrameRate();

    public void ChangeTimeScale(float timeScale) => Time.TimeScale = timeScale;

    private void ApplyFrameRate()
    {
        if (settingsData is null)
            return;
        if (settingsData.customFrameRate)
        {
            Time.TargetFrameRate = settingsData.customFPS;
            return;
        }
        switch (settingsData.targetFrameRate)
        {
            case SettingsData.TARGET_FPS._60:
                Time.TargetFrameRate = 60;
                break;
            case SettingsData.TARGET_FPS._30:
                Time.TargetFrameRate = 30;
                break;
        }
    }
}
