namespace ReturnFire.Game.Victims;

/// <summary>The looks of a victim: at death it loses its colours.</summary>
public interface IVictimLooks
{
    void Desaturation();
}
