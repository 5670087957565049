namespace ReturnFire.Engine.Tweening;

/// <summary>Which clock a tween or a delayed call runs on. Every tween states one; the default is <see cref="Scaled"/>.</summary>
public enum TimeMode
{
    /// <summary>Game time: slowed by slow motion, stopped while the time scale is 0.</summary>
    Scaled,

    /// <summary>Real (unscaled) time: runs at the same pace whatever the time scale.</summary>
    Real,
}

/// <summary>What each pass after the first does.</summary>
public enum LoopKind
{
    /// <summary>Every pass starts again from the start value.</summary>
    Restart,

    /// <summary>Every other pass plays backwards in time, so the value goes there and back and the easing is mirrored.</summary>
    Yoyo,

    /// <summary>Every pass adds the whole change again, starting where the previous one ended.</summary>
    Incremental,
}

/// <summary>How a rotation tween gets from its start to its end.</summary>
public enum RotateMode
{
    /// <summary>Interpolates the rotations themselves (quaternions): never more than half a turn, whatever the angles say.</summary>
    Shortest,

    /// <summary>Interpolates the raw Euler angles in degrees, so 720° turns twice and incremental loops keep turning.</summary>
    FullAngles,
}

/// <summary>Whether a shake calms down over its duration.</summary>
public enum ShakeFade
{
    /// <summary>The swings shrink linearly to nothing and lengthen as they shrink.</summary>
    Out,

    /// <summary>Every swing is as large and as long as the first.</summary>
    None,
}
