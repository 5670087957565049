namespace ReturnFire.Game.Victims;

/// <summary>
/// The head and face reactions a victim drives on every hit. The head controller implements it;
/// a victim without one simply shows no face reaction.
/// </summary>
public interface IHeadReactions
{
    void Init(Kob_Victim victim);
    void OnSlapped(bool critical, bool explodedByBarrel);
    void OnSlapStepEnded();
}
