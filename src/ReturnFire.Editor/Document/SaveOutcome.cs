namespace ReturnFire.Editor;

public enum SaveStatus
{
    Saved,
    /// <summary>Nothing was written: the file on disk is not what this document last read or wrote.</summary>
    RefusedChangedOnDisk,
    /// <summary>Nothing was written: the file could not be (a folder in its place, no room, no right).</summary>
    Failed,
}

/// <summary>What a save did, with a line for the person who asked for it.</summary>
public sealed record SaveOutcome(SaveStatus Status, string Message)
{
    public bool Saved => Status == SaveStatus.Saved;
}
