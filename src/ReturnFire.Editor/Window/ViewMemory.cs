using System.Text.Json;
using System.Text.Json.Nodes;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The last view of each level, kept in one small file in the data folder
/// (<see cref="FileName"/>), keyed by the level file's full path. A missing or broken file is an
/// empty memory: a view is a comfort, never a reason to refuse to open a level.
/// </summary>
public sealed class ViewMemory
{
    public const string FileName = "editor-views.json";

    // A memory that grew past this many levels forgets the oldest: nobody edits that many.
    internal const int MaxLevels = 200;
    private const int MaxFileBytes = 1 << 20;

    private readonly string path;
    private readonly Action<string> log;

    public ViewMemory(string dataFolder, Action<string>? log = null)
    {
        path = System.IO.Path.Combine(dataFolder, FileName);
        this.log = log ?? (static _ => { });
    }

    /// <summary>The view last kept for <paramref name="levelPath"/>, brought into range, or null.</summary>
    public EditorView? Recall(string levelPath)
    {
        var entry = Read()[Key(levelPath)];
        if (entry is not JsonObject o)
            return null;
        try
        {
            return new EditorView
            {
                Mode = string.Equals((string?)o["mode"], "eye", StringComparison.Ordinal) ? ViewMode.Eye : ViewMode.Top,
                TopCentre = new Vec2(Number(o, "topX"), Number(o, "topZ")),
                TopHalfHeight = Number(o, "topHalfHeight"),
                TopYaw = Number(o, "topYaw"),
                EyePercent = Number(o, "eyePercent"),
                EyeYaw = Number(o, "eyeYaw"),
                EyePitch = Number(o, "eyePitch"),
                EyeFieldOfView = Number(o, "eyeFieldOfView"),
            }.Sane();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            log($"{path}: the view of {levelPath} is not readable ({e.Message}); starting from an overview");
            return null;
        }
    }

    /// <summary>Keeps <paramref name="view"/> for <paramref name="levelPath"/>; a file that cannot be
    /// written is said in one line and the editor goes on.</summary>
    public void Keep(string levelPath, EditorView view)
    {
        var all = Read();
        string key = Key(levelPath);
        all.Remove(key);
        while (all.Count >= MaxLevels)
            all.Remove(all.First().Key);
        var v = view.Sane();
        all[key] = new JsonObject
        {
            ["mode"] = v.Mode == ViewMode.Eye ? "eye" : "top",
            ["topX"] = v.TopCentre.X,
            ["topZ"] = v.TopCentre.Y,
            ["topHalfHeight"] = v.TopHalfHeight,
            ["topYaw"] = v.TopYaw,
            ["eyePercent"] = v.EyePercent,
            ["eyeYaw"] = v.EyeYaw,
            ["eyePitch"] = v.EyePitch,
            ["eyeFieldOfView"] = v.EyeFieldOfView,
        };
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            RegularFile.Write(path, System.Text.Encoding.UTF8.GetBytes(all.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"warning: the editor's view could not be kept: {path} {e.Message}");
        }
    }

    private JsonObject Read()
    {
        if (FileKinds.Of(path) == FileKind.Missing)
            return new JsonObject();
        try
        {
            if (JsonNode.Parse(RegularFile.ReadAll(path, MaxFileBytes)) is JsonObject all)
                return all;
            log($"{path} holds no object of views; the editor starts from an overview");
            return new JsonObject();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log($"{path} is not readable ({e.Message}); the editor starts from an overview");
            return new JsonObject();
        }
    }

    private static float Number(JsonObject o, string name) => o[name] is JsonValue v ? (float)v.GetValue<double>() : float.NaN;

    private static string Key(string levelPath) => System.IO.Path.GetFullPath(levelPath);
}
