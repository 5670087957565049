using System.Numerics;
using ReturnFire.Content.Levels;

namespace ReturnFire.Content.Kit;

/// <summary>
/// The walking geometry of each module kind, in the module's own space: entry at the origin,
/// heading +Z. Way points are what the walking path is built through; the end point is where the
/// next module is attached.
/// </summary>
public static class ModuleShapes
{
    /// <summary>Half the width of the walkway, in metres.</summary>
    public const float HalfWidth = 3f;

    public const float TurnRadius = 8f;

    public readonly record struct Shape(Vector3[] WayPoints, Vector3 EndPosition, float EndYawDegrees);

    public static Shape Of(ModuleKind kind) => kind switch
    {
        ModuleKind.Straight => new(Line(0f, 4f, 8f, 12f), new Vector3(0, 0, 12), 0f),
        ModuleKind.TurnLeft => new(Arc(-1f), new Vector3(-TurnRadius, 0, TurnRadius), -90f),
        ModuleKind.TurnRight => new(Arc(1f), new Vector3(TurnRadius, 0, TurnRadius), 90f),
        ModuleKind.SlopeUp => new(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(0, 1.5f, 6), new Vector3(0, 3, 10), new Vector3(0, 3, 12) }, new Vector3(0, 3, 12), 0f),
        ModuleKind.SlopeDown => new(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 2), new Vector3(0, -1.5f, 6), new Vector3(0, -3, 10), new Vector3(0, -3, 12) }, new Vector3(0, -3, 12), 0f),
        ModuleKind.Gap => new(Line(0f, 4f, 12f, 16f), new Vector3(0, 0, 16), 0f),
        ModuleKind.Platform => new(Line(0f, 5f, 10f), new Vector3(0, 0, 10), 0f),
        ModuleKind.End => new(Line(0f, 4f, 8f), new Vector3(0, 0, 8), 0f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a module kind"),
    };

    /// <summary>Where the gap of a gap module opens and closes along Z.</summary>
    public const float GapStart = 5f;
    public const float GapEnd = 11f;

    private static Vector3[] Line(params float[] zs)
    {
        var points = new Vector3[zs.Length];
        for (int i = 0; i < zs.Length; i++)
            points[i] = new Vector3(0, 0, zs[i]);
        return points;
    }

    /// <summary>A quarter circle, left (side −1) or right (+1), way points every 22.5°.</summary>
    private static Vector3[] Arc(float side)
    {
        var points = new Vector3[5];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.PI / 2f * i / (points.Length - 1);
            points[i] = new Vector3(side * TurnRadius * (1f - MathF.Cos(a)), 0f, TurnRadius * MathF.Sin(a));
        }
        return points;
    }
}
