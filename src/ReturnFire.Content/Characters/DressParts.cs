namespace ReturnFire.Content.Characters;

/// <summary>Which parts of a rig <see cref="RigDresser"/> dresses.</summary>
[Flags]
public enum DressParts
{
    /// <summary>Arms, hands, hips, legs and feet.</summary>
    Limbs = 1,
    /// <summary>The spine and chest blocks.</summary>
    Torso = 2,
    /// <summary>The head ball and its two eyes.</summary>
    Head = 4,
    All = Limbs | Torso | Head,
}
