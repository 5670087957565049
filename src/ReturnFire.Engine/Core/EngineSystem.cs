namespace ReturnFire.Engine;

/// <summary>
/// A subsystem that the host steps at fixed points of the frame (physics, tweens, camera brain,
/// rendering). Systems are created on first use through <see cref="EngineHost.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    private EngineHost? host;

    public EngineHost Host => host ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");

    /// <summary>Smaller runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>Real time and bytes this system spent in all its phases, summed over the host's life.</summary>
    public ProfileSection Timing { get; } = new();

    internal void AttachTo(EngineHost owner)
    {
        host = owner;
        OnAttach();
    }

    protected virtual void OnAttach() { }

    /// <summary>Right after the frame's input is read, before the fixed steps (UI pointer events).</summary>
    protected internal virtual void AfterInput() { }

    /// <summary>After the fixed-step callbacks of one fixed step; <paramref name="dt"/> is the fixed step in seconds.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After the frame's routines: <paramref name="scaledDt"/> and <paramref name="realDt"/> in seconds.</summary>
    protected internal virtual void FrameUpdate(float scaledDt, float realDt) { }

    /// <summary>After the late callbacks (camera brain).</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Last step before the destroyed objects are removed.</summary>
    protected internal virtual void Render() { }

    public virtual void Dispose() { }
}
