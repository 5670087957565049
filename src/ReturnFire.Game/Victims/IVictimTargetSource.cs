namespace ReturnFire.Game.Victims;

/// <summary>Where a victim made from a template finds the scene's player (a reference asset).</summary>
public interface IVictimTargetSource
{
    IVictimTarget? Target { get; }
}
