/*
 * Packs a set of layer numbers into one 32-bit value, so a membership test is a single AND; masks
 * are immutable, and With and Without return changed copies.
 */
namespace ReturnFire.Engine;

/// <summary>A set of layers (bit i = layer i).</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public readonly uint Bits;

    public LayerMask(uint bits) => Bits = bits;

    public static LayerMask Everything => new(uint.MaxValue);
    public static LayerMask Nothing => new(0);

    /// <summary>
    /// Repeated layers merge and no layers gives an empty mask; Of(0, 2, 5) is 1 + 4 + 32 = 0x25.
    /// </summary>
    public static LayerMask Of(params ReadOnlySpan<int> layers)
    {
        uint bits = 0;
        foreach (int l in layers)
            bits |= 1u << l;
        return new LayerMask(bits);
    }

    /// <summary>
    /// Expects 0..31: the shift uses only the low five bits of its count, so 32 would test layer 0.
    /// </summary>
    public bool Contains(int layer) => (Bits & (1u << layer)) != 0;

    public LayerMask With(int layer) => new(Bits | (1u << layer));
    public LayerMask Without(int layer) => new(Bits & ~(1u << layer));

    /// <summary>
    /// Takes raw bits, not a layer number: 5u means layers 0 and 2.
    /// </summary>
    public static implicit operator LayerMask(uint bits) => new(bits);

    public bool Equals(LayerMask other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is LayerMask m && Equals(m);
    public override int GetHashCode() => (int)Bits;
    public static bool operator ==(LayerMask a, LayerMask b) => a.Bits == b.Bits;
    public static bool operator !=(LayerMask a, LayerMask b) => a.Bits != b.Bits;
    public override string ToString() => $"0x{Bits:X8}";
}

/// <summary>The named layers of this game's scenes. Physics and cameras filter on them.</summary>
public static class Layers
{
    /// <summary>
    /// These are bit positions, not masks: UI is 5, its mask 32.
    /// </summary>
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;
}
