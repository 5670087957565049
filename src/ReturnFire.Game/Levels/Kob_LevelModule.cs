using ReturnFire.Engine;

namespace ReturnFire.Game.Levels;

/// <summary>One piece of a course: its way points, where the next piece attaches, and its decorations.</summary>
public class Kob_LevelModule : Behaviour
{
    public enum AccessibilityOptions
    {
        Both = 0,
        Entry = 1,
        Exit = 2,
        None = 3,
    }

    /// <summary>Sum of the distances between consecutive way points (written by <see cref="CalculateLength"/>).</summary>
    public float wayLength;

    /// <summary>A platform-style module has no entry or exit decoration.</summary>
    public bool platformStyle;

    public AccessibilityOptions accessibility;

    /// <summary>Its children, in order, are the module's way points.</summary>
    public Transform? wayParent;

    /// <summary>Where the next module is attached (position and rotation).</summary>
    public Transform? endPoint;

    public GameObject? entry;
    public GameObject? exit;

    /// <summary>The result of the last <see cref="GetWayPoints"/>.</summary>
    public Vec3[] wayPoints = Array.Empty<Vec3>();

    /// <summary>Stores the option and shows or hides the decorations it names (each only if assigned).
    /// An option outside the four known ones is stored and nothing else changes.</summary>
    public void UpdateAccessibility(AccessibilityOptions option)
    {
        accessibility = option;
        if (option is < AccessibilityOptions.Both or > AccessibilityOptions.None)
            return;
        entry?.SetActive(option is AccessibilityOptions.Both or AccessibilityOptions.Entry);
        exit?.SetActive(option is AccessibilityOptions.Both or AccessibilityOptions.Exit);
    }

    /// <summary>Shows the decorations that <see cref="accessibility"/> names again, for whoever changes a module's values after set-up.</summary>
    public void OnValidate()
    {
        if (!platformStyle && entry is not null && exit is not null)
            UpdateAccessibility(accessibility);
    }

    /// <summary>The way points' world positions, in child order; allocates a new array each call, so only the path building of `levels build` and the level check calls it.</summary>
    public Vec3[] GetWayPoints()
    {
        var parent = wayParent!;
        wayPoints = new Vec3[parent.ChildCount];
        for (int i = 0; i < wayPoints.Length; i++)
            wayPoints[i] = parent.GetChild(i).Position;
        return wayPoints;
    }

    public void CalculateLength()
    {
        wayLength = 0f;
        var parent = wayParent!;
        for (int k = 0; k < parent.ChildCount - 1; k++)
            wayLength += Vec3.Distance(parent.GetChild(k).Position, parent.GetChild(k + 1).Position);
    }
}
