/*
 * Generates random recordings, writes them with RunRecorder, reads them back and compares header,
 * frames and counters. One Random per seed feeds the generators for header, keys and frames, so a
 * seed named in a failure message rebuilds the same recording. The generators keep to the ranges a
 * recording may hold and lean towards edge cases such as empty saves, zero floats and repeated
 * screen sizes. Comparison goes through the Describe texts, which make a mismatch readable. The
 * order of the random draws is part of what a seed means, so moving one changes the recordings
 * generated.
 */
using System.Text;
using ReturnFire.Desktop.Replays;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop.Tests;

/// <summary>Generated recordings written and read back: the header and every frame as they were written.</summary>
public class RecordingRoundTripTests
{
    /// <summary>
    /// The pieces take from one to four bytes in UTF-8 and the emoji is two chars in a string, so a
    /// length counted in characters differs from one counted in bytes. The NUL and newline show
    /// that neither ends the text early.
    /// </summary>
    private static readonly string[] DigestPieces = { "0", "A", "f", "-", " ", "é", "中", "😀", "\0", "\n" };

    /// <summary>
    /// NextInt64 returns no negative numbers and so leaves the top bit clear; the second draw
    /// supplies bit 63.
    /// </summary>
    private static ulong NextULong(Random rng) => (ulong)rng.NextInt64() ^ ((ulong)rng.Next(2) << 63);

    /// <summary>A float from random bits within what a frame may hold (finite; frame times not negative).</summary>
    private static float Finite(Random rng, bool nonNegative)
    {
        while (true)
        {
            float f = rng.Next(4) switch
            {
                0 => 0f,
                1 => (float)rng.NextDouble(),
                _ => BitConverter.Int32BitsToSingle(rng.Next(int.MinValue, int.MaxValue)),
            };
            // Random bits can form NaN or an infinity, which are drawn again. Negative zero is not
            // less than 0f, so IsNegative is needed to keep it out of frame times.
            if (float.IsFinite(f) && !(nonNegative && (f < 0f || float.IsNegative(f))))
                return f;
        }
    }

    private static RecordingHeader Header(Random rng)
    {
        byte[] save = Array.Empty<byte>();
        // About one header in three keeps an empty save. The others hold a name with non-ASCII
        // text and up to four numbers, fewer if a key is drawn twice.
        if (rng.Next(3) != 0)
        {
            var store = KeyValueStore.InMemory();
            for (int i = rng.Next(5); i > 0; i--)
                store.SetInt("k" + rng.Next(100), rng.Next(int.MinValue, int.MaxValue));
            store.SetString("name", "Zoë 中 😀");
            save = store.Snapshot();
        }
        var digest = new StringBuilder();
        for (int i = rng.Next(40); i > 0; i--)
            digest.Append(DigestPieces[rng.Next(DigestPieces.Length)]);
        return new RecordingHeader
        {
            Seed = NextULong(rng),
            Level = rng.Next(3) == 0 ? rng.Next(4) : rng.Next(int.MaxValue),
            Autoplay = rng.Next(2) == 0,
            Headless = rng.Next(2) == 0,
            Ads = (AdFill)rng.Next(3),
            Debug = rng.Next(2) == 0,
            ContentDigest = digest.ToString(),
            Save = save,
        };
    }

    private static KeySet Keys(Random rng) => rng.Next(3) == 0 ? default : new KeySet { Low = NextULong(rng), High = NextULong(rng) };

    /// <summary>
    /// The previous frame supplies the screen size when it does not change; for the first frame it
    /// is only a default with a size of zero, so first forces a new size.
    /// </summary>
    private static RecordedFrame Frame(Random rng, RecordedFrame previous, bool first)
    {
        var input = new InputFrame
        {
            PointerDown = rng.Next(2) == 0,
            PointerHeld = rng.Next(2) == 0,
            PointerUp = rng.Next(2) == 0,
            PointerPosition = new Vec2(Finite(rng, false), Finite(rng, false)),
        };
        // Two frames in three carry no keys at all, and within the rest a single key set may still
        // be empty, so frames with and without key data are mixed.
        if (rng.Next(3) == 0)
        {
            input.KeysHeld = Keys(rng);
            input.KeysDown = Keys(rng);
            input.KeysUp = Keys(rng);
        }
        // After the first frame about four in five repeat the previous size. New sizes run from 1
        // to 32768, since the upper bound of Next is exclusive.
        bool newScreen = first || rng.Next(5) == 0;
        return new RecordedFrame
        {
            Seconds = Finite(rng, true),
            Input = input,
            ScreenWidth = newScreen ? rng.Next(1, (1 << 15) + 1) : previous.ScreenWidth,
            ScreenHeight = newScreen ? rng.Next(1, (1 << 15) + 1) : previous.ScreenHeight,
            Focused = rng.Next(4) != 0,
            Checksum = (uint)rng.Next(int.MinValue, int.MaxValue),
        };
    }

    /// <summary>A frame's every field, floats by their bits, so that any difference shows in a message.</summary>
    private static string Describe(in RecordedFrame f)
    {
        var i = f.Input;
        // Printing the bits in hex tells 0 from -0 and shows differences that rounded decimals
        // could hide.
        return $"t {BitConverter.SingleToInt32Bits(f.Seconds):x8} down {i.PointerDown} held {i.PointerHeld} up {i.PointerUp} " +
            $"at {BitConverter.SingleToInt32Bits(i.PointerPosition.X):x8},{BitConverter.SingleToInt32Bits(i.PointerPosition.Y):x8} " +
            $"keys {i.KeysHeld.Low:x}/{i.KeysHeld.High:x} {i.KeysDown.Low:x}/{i.KeysDown.High:x} {i.KeysUp.Low:x}/{i.KeysUp.High:x} " +
            $"screen {f.ScreenWidth}x{f.ScreenHeight} focused {f.Focused} sum {f.Checksum:x8}";
    }

    private static string Describe(RecordingHeader h) =>
        $"seed {h.Seed} level {h.Level} autoplay {h.Autoplay} headless {h.Headless} ads {h.Ads} debug {h.Debug} digest \"{h.ContentDigest}\" save {Convert.ToHexString(h.Save)}";

    [Fact]
    public void A_written_recording_reads_back_with_its_header_frames_and_counters()
    {
        using var dir = new TempFolder();
        for (int seed = 0; seed < 300; seed++)
        {
            var rng = new Random(seed);
            var header = Header(rng);
            var frames = new List<RecordedFrame>();
            for (int i = rng.Next(30); i > 0; i--)
                frames.Add(Frame(rng, frames.Count > 0 ? frames[^1] : default, frames.Count == 0));
            // A run that was killed leaves no closing record and no counters.
            RunCounters? counters = rng.Next(4) == 0 ? null : new RunCounters(rng.Next(), rng.Next(), rng.Next(), rng.Next(), rng.Next(), rng.NextInt64(), rng.Next());

            string path = dir.File($"run{seed}.rec");
            // The recorder has to be disposed before the file is read, so the using block ends
            // here even when Finish is not called.
            using (var w = new RunRecorder(path, header))
            {
                foreach (var f in frames)
                    w.WriteFrame(f.Seconds, f.Input, f.ScreenWidth, f.ScreenHeight, f.Focused, f.Checksum);
                if (counters is { } c)
                    w.Finish(c);
            }

            var (summary, read) = RecordingFiles.ReadWhole(path);
            Assert.True(Describe(header) == Describe(summary.Header), $"seed {seed}: header read as {Describe(summary.Header)}, written {Describe(header)}");
            Assert.Equal(frames.Count, summary.Frames);
            Assert.Equal(frames.Count, read.Count);
            for (int i = 0; i < frames.Count; i++)
                Assert.True(Describe(frames[i]) == Describe(read[i]), $"seed {seed}, frame {i}: read as {Describe(read[i])}, written {Describe(frames[i])}");
            // With no closing record both sides are null, so this also checks that the reader does
            // not make up counters.
            Assert.Equal(counters, summary.Counters);
        }
    }
}
