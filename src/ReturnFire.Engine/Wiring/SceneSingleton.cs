namespace ReturnFire.Engine.Wiring;

/// <summary>
/// Base of a manager that exists once per scene. <see cref="Instance"/> is the instance that was added
/// first to the running host's scenes and is not destroyed yet.
/// </summary>
/// <remarks>
/// A second instance added while the first lives is not registered: it logs one line and stays an
/// ordinary component (nothing is destroyed, so no set-up is lost). When the registered one is
/// destroyed, <see cref="Instance"/> finds the next live instance, if any.
/// </remarks>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>The scene's instance; throws when the scene has none.</summary>
    public static T Instance => TryGetInstance(out var i)
        ? i
        : throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    /// <summary>True when the scene has an instance.</summary>
    public static bool HasInstance => TryGetInstance(out _);

    public static bool TryGetInstance(out T instance)
    {
        var host = EngineHost.Current;
        if (host.FindSingleton(typeof(T)) is T found)
        {
            instance = found;
            return true;
        }
        if (!host.HasSingletonCandidate(typeof(T)))
        {
            instance = null!;
            return false;
        }
        var next = host.FindObjectOfType<T>(Inactive.Include);
        if (next is not null && !next.IsDestroyed)
        {
            host.RegisterSingleton(typeof(T), next);
            instance = next;
            return true;
        }
        instance = null!;
        return false;
    }

    internal override void EngineRegister() => Host.RegisterSingleton(typeof(T), this);

    internal override void EngineDestroy() => Host.UnregisterSingleton(typeof(T), this);
}
