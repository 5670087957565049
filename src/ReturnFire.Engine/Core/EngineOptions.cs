namespace ReturnFire.Engine;

/// <summary>What happens to an exception that escapes a component's callback, a routine or a listener.</summary>
public enum ExceptionPolicy
{
    /// <summary>Rethrow out of the frame: tests see the fault where it happened.</summary>
    Throw,
    /// <summary>Log it, count it and carry on with the next callback: the running game.</summary>
    LogAndContinue,
}

public sealed class EngineOptions
{
    /// <summary>Seed of the one gameplay random source.</summary>
    public ulong Seed { get; init; } = 1;

    public ExceptionPolicy Exceptions { get; init; } = ExceptionPolicy.Throw;

    /// <summary>Where the engine's development lines go; standard error by default.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Where the game's running detail goes (lines a developer follows and a player need not
    /// see); the <see cref="Log"/> by default.</summary>
    public Action<string>? Trace { get; init; }

    /// <summary>Size of the screen in pixels before a window reports its own.</summary>
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
