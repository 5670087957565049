using ReturnFire.Engine.Animation;

namespace ReturnFire.Engine.Tests.Animation;

/// <summary>A headless host at 60 frames a second and a small tree "Root/Arm/Hand" to animate.</summary>
internal sealed class AnimationFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public AnimationFixture()
    {
        Host = new EngineHost(new EngineOptions { Log = Logged.Add });
        Root = Host.CreateObject("Root");
        Arm = Host.CreateObject("Arm", Root.Transform).Transform;
        Hand = Host.CreateObject("Hand", Arm).Transform;
    }

    public EngineHost Host { get; }
    public GameObject Root { get; }
    public Transform Arm { get; }
    public Transform Hand { get; }
    public List<string> Logged { get; } = new();

    public void Run(int frames) => Host.RunFrames(frames, Frame);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds, Frame);

    /// <summary>A clip that moves Arm's local x linearly from <paramref name="from"/> to <paramref name="to"/>
    /// over its length, so the arm's x tells where in the clip a player is.</summary>
    public static AnimationClip Ramp(string name, float length, float from, float to, bool loop = false)
    {
        var clip = new AnimationClip(name, length, loop);
        clip.SetCurve("Arm", ClipProperty.PositionX, Curve.Linear(0f, from, length, to));
        return clip;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Receives clip events by name and writes down each call as "name" or "name:argument".</summary>
internal sealed class EventLog : Behaviour
{
    public readonly List<string> calls = new();

    public int Count(string call) => calls.Count(c => c == call);

    private void Tick() => calls.Add("Tick");
    public void Hit(float strength) => calls.Add($"Hit:{strength}");
    public void Step(int foot) => calls.Add($"Step:{foot}");
    public void Say(string text) => calls.Add($"Say:{text}");
}
