using ReturnFire.Engine;

namespace ReturnFire.Game.Core;

/// <summary>A debug control: a fixed slow motion on or off (the physics step is left alone).</summary>
public class SlowmoToggler : Behaviour
{
    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? 0.25f : 1f;
}
