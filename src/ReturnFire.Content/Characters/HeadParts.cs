using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Game.Victims;

namespace ReturnFire.Content.Characters;

/// <summary>What a built head hands to the looks: the pieces a random look shows or hides.</summary>
public sealed class HeadParts
{
    public required Kob_HeadController Controller;
    public required MeshRenderer Skin;
    public readonly List<GameObject> MaleHairs = new(), FemaleHairs = new();
    public readonly List<GameObject> MaleFaces = new(), FemaleFaces = new();
    public readonly List<GameObject> MaleTops = new(), FemaleTops = new();
    /// <summary>The masks among the face accessories, one per kind, hidden as built.</summary>
    public readonly List<GameObject> Masks = new();
    public GameObject? MaleBrows, FemaleBrows, MaleNose, FemaleNose;
}
