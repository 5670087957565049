/*
 * Checks that the host's profile charges allocated bytes to the part of the frame that made them.
 * A behaviour and an engine system allocate arrays of different known sizes in their callbacks,
 * and the test compares counter growth over ten frames with those sizes.
 */
using ReturnFire.Engine;

namespace ReturnFire.Engine.Tests.Core;

public class ProfileTests
{
    private const float Frame = 1f / 60f;
    private const int Frames = 10;

    [Fact]
    public void Bytes_allocated_in_a_part_of_the_frame_are_counted_there_and_nowhere_else()
    {
        using var host = new EngineHost();
        host.Time.FixedDeltaTime = Frame;
        var go = host.CreateObject("a");
        go.AddComponent(new Allocator { updateBytes = 1000, lateBytes = 3000 });
        var system = host.GetSystem<AllocatingSystem>();
        // One frame runs before the baselines are read, which keeps first-frame costs out of the
        // differences.
        host.Step(Frame);
        var updateBefore = host.Profile.UpdateCallbacks.AllocatedBytes;
        var lateBefore = host.Profile.LateCallbacks.AllocatedBytes;
        var systemBefore = system.Timing.AllocatedBytes;
        var fixedBefore = host.Profile.FixedCallbacks.AllocatedBytes;

        host.RunFrames(Frames, Frame);

        long update = host.Profile.UpdateCallbacks.AllocatedBytes - updateBefore;
        long late = host.Profile.LateCallbacks.AllocatedBytes - lateBefore;
        long bySystem = system.Timing.AllocatedBytes - systemBefore;
        // An array costs its elements and a small header: each frame's figure lies just above them.
        Assert.InRange(update, Frames * 1000, Frames * 1100);
        // The range is tight enough to expose a mix-up: the update's 1000 bytes charged here too
        // would give about 40,000, above the limit of 31,000.
        Assert.InRange(late, Frames * 3000, Frames * 3100);
        Assert.InRange(bySystem, Frames * 500, Frames * 600);
        Assert.Equal(fixedBefore, host.Profile.FixedCallbacks.AllocatedBytes);
        Assert.Equal(0, host.Profile.PoseCopies.AllocatedBytes);
        Assert.True(host.Profile.UpdateCallbacks.Seconds > 0);
        Assert.True(system.Timing.Seconds > 0);
    }

    private sealed class Allocator : Behaviour
    {
        public int updateBytes, lateBytes;
        /// <summary>
        /// Holding the array in a field makes it escape the callback, so the allocation cannot be
        /// optimised away.
        /// </summary>
        public byte[]? kept;

        protected override void OnUpdate() => kept = new byte[updateBytes];
        protected override void OnLateUpdate() => kept = new byte[lateBytes];
    }

    public sealed class AllocatingSystem : EngineSystem
    {
        public byte[]? kept;

        protected internal override void FrameUpdate(float scaledDt, float realDt) => kept = new byte[500];
    }
}
