using ReturnFire.Engine;

namespace ReturnFire.Content.Tests.Scene;

internal static class HostStepping
{
    /// <summary>Steps <paramref name="host"/> a 60th of a second at a time until <paramref name="done"/>
    /// holds; false if it never did within the given seconds of game time.</summary>
    public static bool RunUntil(this EngineHost host, Func<bool> done, float seconds)
    {
        const float frame = 1f / 60f;
        for (int i = 0; i < seconds / frame; i++)
        {
            if (done())
                return true;
            host.Step(frame);
        }
        return done();
    }
}
