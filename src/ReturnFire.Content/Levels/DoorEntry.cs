using System.Numerics;

namespace ReturnFire.Content.Levels;

public sealed class DoorEntry : PlacedEntry
{
    /// <summary>Turn of the door frame about Y in degrees, in module space.</summary>
    public float Yaw { get; set; }
    public Vector3 TargetEulerAngles { get; set; } = new(0f, 110f, 0f);
    public float AnimDuration { get; set; } = 0.5f;
}
