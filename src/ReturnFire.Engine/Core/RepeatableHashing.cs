using System.Runtime.CompilerServices;

namespace ReturnFire.Engine;

/// <summary>
/// Makes <see cref="HashCode"/> give the same values in every process. The runtime seeds it afresh
/// at each start; the physics solver keeps its candidate pairs in a table placed by that hash and
/// visits them in table order, so two processes given the same input meet their contacts in
/// different orders and drift apart by a rounding within a few levels. A recording replayed in
/// another process must not, so the game fixes the seed before anything is hashed.
/// </summary>
/// <remarks>The randomised seed guards tables filled from hostile input against collisions made on
/// purpose; the game hashes only its own content, saves and the local player's input.</remarks>
public static class RepeatableHashing
{
    /// <summary>The seed every process of the game uses.</summary>
    public const uint Seed = 0x52463131;

    /// <summary>
    /// Fixes the seed. Call it first in <c>Main</c>: a value hashed before the change would not be
    /// found again after it. Returns false, changing nothing, when this runtime keeps its seed in
    /// another form; runs then repeat only within one process.
    /// </summary>
    public static bool TryFix()
    {
        try
        {
            SeedOf(default) = Seed;
            return true;
        }
        catch (MissingFieldException)
        {
            return false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint SeedOf(HashCode _);
}
