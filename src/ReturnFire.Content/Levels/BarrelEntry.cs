namespace ReturnFire.Content.Levels;

public sealed class BarrelEntry : PlacedEntry
{
    /// <summary>Turn about Y in degrees, in module space (where its hazard band faces).</summary>
    public float Yaw { get; set; }
}
