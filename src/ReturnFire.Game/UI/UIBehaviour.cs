using ReturnFire.Engine;

namespace ReturnFire.Game.UI;

/// <summary>A full-screen panel: the game states open and close it.</summary>
public abstract class UIBehaviour : Behaviour
{
    public abstract void Open();

    public abstract void Close();
}
