namespace ReturnFire.Engine.Wiring;

/// <summary>A shared data object that designers create once and point components at (not a scene object).</summary>
public abstract class Asset
{
    /// <summary>The asset's name; some stored keys are built from it.</summary>
    public string name = "";

    public string Name
    {
        get => name;
        set => name = value;
    }

    public override string ToString() => string.IsNullOrEmpty(name) ? GetType().Name : name;
}

/// <summary>A shared value with a change callback raised with the new value on every set (also an equal one).</summary>
public class DataAsset<T> : Asset
{
    private T value = default!;

    /// <summary>Raised with the new value every time <see cref="Value"/> is assigned.</summary>
    public event Action<T>? onValueChanged;

    public DataAsset() { }

    public DataAsset(T initial) => value = initial;

    public virtual T Value
    {
        get => value;
        set
        {
            this.value = value;
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising the callback (loading, defaults set at creation).</summary>
    public void SetSilently(T newValue) => value = newValue;
}

/// <summary>
/// A parameterless event asset. <see cref="Raise"/> calls the listeners present when it began, in the
/// order they were added, skipping any removed meanwhile; listeners added during a raise are first
/// called by the next one.
/// </summary>
public class EventChannel : Asset
{
    private sealed class Entry
    {
        public readonly Action Listener;
        public bool Removed;

        public Entry(Action listener) => Listener = listener;
    }

    private readonly List<Entry> entries = new();
    private Entry[] snapshot = Array.Empty<Entry>();
    private bool snapshotStale;

    public int ListenerCount => entries.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        entries.Add(new Entry(listener));
        snapshotStale = true;
    }

    /// <summary>Removes the earliest registration of <paramref name="listener"/>; unknown ones are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Listener == listener)
            {
                entries[i].Removed = true;
                entries.RemoveAt(i);
                snapshotStale = true;
                return;
            }
        }
    }

    public void RemoveAllListeners()
    {
        for (int i = 0; i < entries.Count; i++)
            entries[i].Removed = true;
        entries.Clear();
        snapshotStale = true;
    }

    public void Raise()
    {
        if (snapshotStale)
        {
            snapshot = entries.ToArray();
            snapshotStale = false;
        }
        var list = snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            var e = list[i];
            if (e.Removed)
                continue;
            try
            {
                e.Listener();
            }
            catch (Exception ex)
            {
                var host = EngineHost.CurrentOrNull;
                if (host is null)
                    throw;
                host.ReportException(ex, this);
            }
        }
    }
}
