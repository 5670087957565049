namespace ReturnFire.Content.Levels;

public sealed class PropEntry : PlacedEntry
{
    /// <summary>One of the names of <c>PropKind</c>: Crate, MarketStall, CafeTable, CafeChair,
    /// FlowerPot, LampPost, Bench, Scooter.</summary>
    public string Kind { get; set; } = "Crate";

    /// <summary>Turn about Y in degrees, in module space; 0 faces along the module (+Z).</summary>
    public float Yaw { get; set; }
}
