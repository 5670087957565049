namespace ReturnFire.Content.Kit;

/// <summary>The kinds of breakable prop a level file can place.</summary>
public enum PropKind
{
    Crate,
    MarketStall,
    CafeTable,
    CafeChair,
    FlowerPot,
    LampPost,
    Bench,
    Scooter,
}
