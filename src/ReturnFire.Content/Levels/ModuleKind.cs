namespace ReturnFire.Content.Levels;

/// <summary>The kinds of module a course is laid from.</summary>
public enum ModuleKind
{
    Straight,
    TurnLeft,
    TurnRight,
    SlopeUp,
    SlopeDown,
    Gap,
    Platform,
    End,
}
