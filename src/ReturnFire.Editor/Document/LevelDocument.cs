using ReturnFire.Content.Levels;
using ReturnFire.Engine.Editing;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Editor;

/// <summary>
/// One level file open in the editor: its current state, changed only through
/// <see cref="LevelEdit"/>s, each one undoable; the problems the level checker finds in it after
/// every change; and saving in the house format, which never overwrites silently a file that
/// another program changed meanwhile. Not thread-safe: the editor's thread owns it.
/// </summary>
public sealed class LevelDocument
{
    private readonly UndoStack<LevelFile> history;

    // What the file held when it was last read or written here; null: nothing there (a new level).
    private byte[]? onDisk;

    // The bytes of the state marked saved in the history: written as they are when that state is
    // saved again, so a file is left exactly as it was whatever its layout.
    private byte[] savedBytes;

    private List<LevelProblem> problems = new();

    private LevelDocument(string path, string? contentFolder, LevelFile level, byte[]? onDisk, byte[] savedBytes)
    {
        Path = path;
        ContentFolder = contentFolder is null ? null : System.IO.Path.GetFullPath(contentFolder);
        history = new UndoStack<LevelFile>(level);
        this.onDisk = onDisk;
        this.savedBytes = savedBytes;
        Recheck();
    }

    /// <summary>The level file's full path.</summary>
    public string Path { get; }

    /// <summary>The content folder it was opened in (full path), or null.</summary>
    public string? ContentFolder { get; }

    /// <summary>The current state of the level. Change it only through <see cref="Apply"/>: the
    /// undo history holds it as it is.</summary>
    public LevelFile Level => history.Current;

    /// <summary>Whether the level differs from what was last opened or saved.</summary>
    public bool HasUnsavedEdits => !history.IsAtSaved;

    public bool CanUndo => history.CanUndo;

    public bool CanRedo => history.CanRedo;

    /// <summary>
    /// What the checker that <c>levels check</c> runs finds in the level as it would be saved now:
    /// at most one error (the checker stops at the first) and the warnings. Valid until the next change.
    /// </summary>
    public IReadOnlyList<LevelProblem> Problems => problems;

    /// <summary>Raised after every change of <see cref="Level"/>, <see cref="Problems"/> or <see cref="HasUnsavedEdits"/>.</summary>
    public event Action? Changed;

    /// <summary>
    /// Reads a level file as the game and <c>levels check</c> read it.
    /// </summary>
    /// <param name="contentDir">The content folder the file belongs to: messages name the file
    /// relative to it, as <c>levels check</c> does; null: as <paramref name="path"/> gives it.</param>
    /// <exception cref="ContentError">The file cannot be read or is broken; the message is the line <c>levels check</c> prints.</exception>
    public static LevelDocument Open(string path, string? contentDir)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = System.IO.Path.GetFullPath(path);
        string source = SourceOf(path, full, contentDir);
        var (level, bytes) = Read(full, source);
        return new LevelDocument(full, contentDir, level, bytes, bytes);
    }

    /// <summary>
    /// A new level, not yet on disk: one End module in <paramref name="look"/>, to which modules
    /// are appended before it passes the check. Saving it writes the file; a file already standing
    /// at <paramref name="path"/> is overwritten only when asked (<see cref="Save"/>).
    /// </summary>
    public static LevelDocument CreateEmpty(string path, string? contentDir, Content.Kit.StreetLook look = Content.Kit.StreetLook.CanalTown)
    {
        ArgumentNullException.ThrowIfNull(path);
        string full = System.IO.Path.GetFullPath(path);
        string source = SourceOf(path, full, contentDir);
        var level = new LevelFile
        {
            Source = source,
            FullPath = full,
            Name = System.IO.Path.GetFileNameWithoutExtension(source),
            Look = look,
        };
        level.Modules.Add(new ModuleEntry { Kind = ModuleKind.End });
        LevelTools.LayOut(level);
        return new LevelDocument(full, contentDir, level, onDisk: null, Bytes(level));
    }

    /// <summary>Applies <paramref name="edit"/> as one undo step. An edit of the modules lays out
    /// the path and the gateways again, as <c>levels build</c> does. An edit that leaves the file
    /// as it was (a module moved onto its own place, a thing dropped where it stood) is no step.</summary>
    /// <returns>Whether the level changed.</returns>
    /// <exception cref="ContentError">The edit does not fit the level, or the level it gives cannot
    /// be built; the level is left as it was.</exception>
    public bool Apply(LevelEdit edit)
    {
        ArgumentNullException.ThrowIfNull(edit);
        var next = LevelCopy.Of(Level);
        edit.ApplyTo(next);
        if (edit.ChangesModules)
            LayOut(next);
        if (LevelFileWriter.ToJson(next) == LevelFileWriter.ToJson(Level))
            return false;
        history.Push(next);
        Recheck();
        Changed?.Invoke();
        return true;
    }

    public bool Undo()
    {
        if (!history.Undo())
            return false;
        Recheck();
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (!history.Redo())
            return false;
        Recheck();
        Changed?.Invoke();
        return true;
    }

    /// <summary>The bytes <see cref="Save"/> would write now.</summary>
    public byte[] ToBytes() => history.IsAtSaved ? (byte[])savedBytes.Clone() : Bytes(Level);

    /// <summary>
    /// Writes the level through the level writer, in the house format: to a new file beside it,
    /// moved into place, so an interrupted save never leaves half a level. Refused when the file on
    /// disk is not what this document last read or wrote, unless <paramref name="overwriteChangedOnDisk"/>.
    /// A level with problems is saved all the same (work in progress); the check lists them.
    /// </summary>
    public SaveOutcome Save(bool overwriteChangedOnDisk = false)
    {
        string source = Level.Source;
        if (!overwriteChangedOnDisk && ChangedOnDisk())
        {
            string what = onDisk is null ? "a file already stands there" : File.Exists(Path) ? "it was changed on disk since it was opened or last saved" : "it was removed from disk since it was opened or last saved";
            return new SaveOutcome(SaveStatus.RefusedChangedOnDisk, $"{source}: not saved: {what}; reload it, or save over it");
        }
        byte[] bytes = ToBytes();
        try
        {
            RegularFile.Write(Path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveOutcome(SaveStatus.Failed, $"{source}: not saved: {e.Message}");
        }
        onDisk = bytes;
        savedBytes = bytes;
        history.MarkSaved();
        Changed?.Invoke();
        int errors = 0;
        foreach (var p in problems)
            errors += p.IsWarning ? 0 : 1;
        return new SaveOutcome(SaveStatus.Saved, errors == 0 ? $"{source}: saved" : $"{source}: saved, and it does not pass the check yet");
    }

    /// <summary>Whether the file on disk is not what this document last read or wrote (changed,
    /// removed, or, for a new level, made meanwhile). Reads the file: poll it, not every frame.</summary>
    public bool ChangedOnDisk()
    {
        byte[]? now;
        try
        {
            now = FileKinds.Of(Path) == FileKind.Missing ? null : RegularFile.ReadAll(Path, ContentFile.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What cannot be read cannot be shown to be ours.
            return true;
        }
        if (now is null || onDisk is null)
            return now is not null || onDisk is not null;
        return !now.AsSpan().SequenceEqual(onDisk);
    }

    /// <summary>Reads the file again, as another program left it; the undo history starts afresh.</summary>
    /// <exception cref="InvalidOperationException">The document holds unsaved edits, which a reload would lose.</exception>
    /// <exception cref="ContentError">The file cannot be read or is broken; the document is left as it was.</exception>
    public void ReloadFromDisk()
    {
        if (HasUnsavedEdits)
            throw new InvalidOperationException($"{Level.Source}: not reloaded: it holds unsaved edits; save or undo them first");
        var (level, bytes) = Read(Path, Level.Source);
        history.Reset(level);
        onDisk = bytes;
        savedBytes = bytes;
        Recheck();
        Changed?.Invoke();
    }

    private static (LevelFile Level, byte[] Bytes) Read(string full, string source)
    {
        byte[] bytes = ContentFile.Read(full, source)!;
        var level = LevelFileReader.Parse(source, bytes);
        level.FullPath = full;
        return (level, bytes);
    }

    /// <summary>The path and the gateways as <c>levels build</c> saves them; a path the file could
    /// not hold refuses the edit.</summary>
    private static void LayOut(LevelFile level)
    {
        LevelTools.LayOut(level);
        try
        {
            LevelTools.ReadBackBuilt(level, LevelFileWriter.ToJson(level));
        }
        catch (ContentError e) when (!LevelTools.IsPathField(e.Field))
        {
            // Whatever else the reader refuses (a group still without enemies) is for the check to list.
        }
    }

    private static byte[] Bytes(LevelFile level) => System.Text.Encoding.UTF8.GetBytes(LevelFileWriter.ToJson(level));

    /// <summary>
    /// Checks the text that would be saved, read back as <c>levels check</c> reads the saved file,
    /// so that every line is the one it prints for that file.
    /// </summary>
    private void Recheck()
    {
        var found = new List<LevelProblem>();
        var level = Level;
        try
        {
            var written = LevelFileReader.Parse(level.Source, ToBytes());
            written.FullPath = level.FullPath;
            foreach (string warning in LevelCheck.Check(written))
                found.Add(new LevelProblem("warning: " + warning, IsWarning: true, EditorSelection.FromField(FieldOfWarning(warning, level.Source))));
        }
        catch (ContentError e)
        {
            found.Insert(0, new LevelProblem(e.Message, IsWarning: false, EditorSelection.FromField(e.Field)));
        }
        problems = found;
    }

    /// <summary>A warning reads <c>file: field: what</c>; the field is what lies between the first two separators.</summary>
    private static string FieldOfWarning(string warning, string source)
    {
        string prefix = source + ": ";
        if (!warning.StartsWith(prefix, StringComparison.Ordinal))
            return "";
        int end = warning.IndexOf(": ", prefix.Length, StringComparison.Ordinal);
        return end < 0 ? "" : warning[prefix.Length..end];
    }

    private static string SourceOf(string path, string full, string? contentDir) =>
        contentDir is null ? path : System.IO.Path.GetRelativePath(System.IO.Path.GetFullPath(contentDir), full).Replace('\\', '/');
}
