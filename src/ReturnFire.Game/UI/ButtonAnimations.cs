using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Game.UI;

/// <summary>Press, release and idle-pulse settings of the hold-to-act buttons.</summary>
public class ButtonAnimations : Engine.Wiring.Asset
{
    public enum ScaleWay
    {
        Decrease = 0,
        Increase = 1,
    }

    /// <summary>Scale factor of the press and idle animations.</summary>
    public float animStrength = 1.1f;

    /// <summary>Animate the scale on press and release.</summary>
    public bool inputAnim = true;

    /// <summary>Seconds.</summary>
    public float downAnimDuration = 0.1f;
    public ScaleWay scaleWay = ScaleWay.Increase;
    public Ease downEaseType = Ease.OutQuad;

    /// <summary>Seconds.</summary>
    public float upAnimDuration = 0.1f;
    public Ease upEaseType = Ease.OutQuad;

    /// <summary>Play the idle pulse.</summary>
    public bool loopAnim = true;

    /// <summary>Shape of the idle pulse: the mix from initial ÷ strength to initial × strength over one pulse.</summary>
    public Curve? loopCurve;

    /// <summary>Seconds of one idle pulse.</summary>
    public float duration = 1f;

    /// <summary>Seconds before each idle pulse.</summary>
    public float interval = 1f;
}
