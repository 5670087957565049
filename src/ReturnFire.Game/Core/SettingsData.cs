using ReturnFire.Engine.Wiring;

namespace ReturnFire.Game.Core;

/// <summary>Frame-rate settings of the game.</summary>
public class SettingsData : Asset
{
    public enum TARGET_FPS
    {
        _30 = 0,
        _60 = 1,
    }

    /// <summary>Use <see cref="customFPS"/> instead of <see cref="targetFrameRate"/>.</summary>
    public bool customFrameRate;
    public TARGET_FPS targetFrameRate = TARGET_FPS._60;
    public int customFPS = 30;
}
