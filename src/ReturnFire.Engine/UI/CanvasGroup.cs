namespace ReturnFire.Engine.UI;

/// <summary>
/// Settings for a whole part of the UI tree: an alpha that multiplies every colour below, and
/// whether the part answers the pointer. Groups nest: alphas multiply and both flags must hold at
/// every level, unless a group ignores the ones above it. A switched-off group has no effect.
/// </summary>
/// <remarks>
/// Not blocking ray casts makes the part transparent to the pointer: what lies below it is hit
/// instead. Not interactable keeps the part solid (it still catches the pointer and counts as
/// over UI) but sends it no pointer events.
/// </remarks>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>0..1 (values outside are clamped; NaN counts as 0).</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = value > 0f ? (value < 1f ? value : 1f) : 0f;
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh from this group's values instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}
