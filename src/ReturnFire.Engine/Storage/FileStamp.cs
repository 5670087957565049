namespace ReturnFire.Engine.Storage;

/// <summary>
/// One version of a file as the file system describes it (<see cref="FileKinds.StampOf"/>): two
/// stamps that differ mean the file was written, replaced or removed between them. Times are
/// nanoseconds since 1970 (or since year 1 where the system gives no file number), as precise as the
/// file system keeps them.
/// </summary>
public readonly record struct FileStamp(FileKind Kind, long Length, long ModifiedNanoseconds, long ChangedNanoseconds, ulong FileNumber)
{
    public static readonly FileStamp Missing = new(FileKind.Missing, 0, 0, 0, 0);

    public bool Exists => Kind != FileKind.Missing;
}
