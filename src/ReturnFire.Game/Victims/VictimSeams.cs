using ReturnFire.Engine;

namespace ReturnFire.Game.Victims;

/// <summary>
/// The head and face reactions a victim drives on every hit. The head controller implements it;
/// a victim without one simply shows no face reaction.
/// </summary>
public interface IHeadReactions
{
    void Init(Victim victim);
    void OnSlapped(bool critical, bool explodedByBarrel);
    void OnSlapStepEnded();
}

/// <summary>The looks of a victim: at death it loses its colours.</summary>
public interface IVictimLooks
{
    void Desaturation();
}

/// <summary>The face skin's shock-wave shader values.</summary>
public interface IFaceShaderValues
{
    void SetShaderValues(Vec4 pos, float range, float strength);
}
