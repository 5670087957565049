/*
 * Checks RaylibInput's table from engine keys to raylib keys: that it is complete and free of
 * duplicates, and that sample keys translate as expected.
 */
using Raylib_cs;
using ReturnFire.Desktop.Rendering;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_its_own_window_key()
    {
        var seen = new Dictionary<KeyboardKey, Key>();
        foreach (var (key, native) in RaylibInput.KeyMap)
        {
            Assert.NotEqual(KeyboardKey.Null, native);
            Assert.False(seen.TryGetValue(native, out var other), $"{key} and {other} both map to {native}");
            seen.Add(native, key);
        }
        // The table must hold one entry fewer than Key.Count, so a key added before Count without
        // a mapping fails here.
        Assert.Equal((int)Key.Count - 1, seen.Count);
    }

    /// <summary>
    /// A run of keys shifted by one would show at its first or last key.
    /// </summary>
    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    public void Ranges_line_up_at_both_ends(Key key, KeyboardKey native) => Assert.Equal(native, RaylibInput.ToNative(key));
}
