using System.Numerics;

namespace ReturnFire.Content.Levels;

public sealed class JumpFieldEntry : PlacedEntry
{
    /// <summary>Landing point in the same module's space.</summary>
    public Vector3 EndPoint { get; set; }
    public float JumpHeight { get; set; } = 6f;
    public float JumpEndPointPercent { get; set; }
}
