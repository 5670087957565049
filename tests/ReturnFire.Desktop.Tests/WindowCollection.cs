namespace ReturnFire.Desktop.Tests;

/// <summary>Window tests share the one window a process can have, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
