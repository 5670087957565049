using System.Runtime;

namespace ReturnFire.Desktop;

/// <summary>
/// Holds the collector off while the content is checked beside the window's opening. The checks
/// build every level in a throwaway host, a hundred megabytes in all, side by side: a collection
/// every few megabytes found a dozen levels alive each time and copied them, and stopped every
/// thread while it did, a tenth of a second or more in all (far more on a busy machine). Once the
/// checks are done one collection keeps only what lives.
/// </summary>
internal static class StartWithoutCollections
{
    // More than the checks, the sounds and the window's opening allocate, small objects and large
    // ones (sounds, pictures); past either the runtime collects as usual.
    private const long SmallObjectBytes = 224L * 1024 * 1024;
    private const long LargeObjectBytes = 96L * 1024 * 1024;

    /// <summary>Stops collections until <see cref="End"/>; false where the runtime cannot hold
    /// that much aside (the start then runs with the collector as usual).</summary>
    public static bool Begin()
    {
        try
        {
            return GC.TryStartNoGCRegion(SmallObjectBytes + LargeObjectBytes, LargeObjectBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Lets the collector run again; false when it had run before (the budget was spent).</summary>
    public static bool End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return false;
        try
        {
            GC.EndNoGCRegion();
            return true;
        }
        catch (InvalidOperationException)
        {
            // The region ended by itself in between.
            return false;
        }
    }
}
