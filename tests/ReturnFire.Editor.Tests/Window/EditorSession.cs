using ReturnFire.Editor.Tests.Document;
using ReturnFire.Editor.Window;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Editor.Tests.Window;

/// <summary>The editor on a copy of a shipped level in a headless host of the window's size, driven by scripted input.</summary>
internal sealed class EditorSession : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public EditorSession(string level = "levels/level01.json", bool create = false)
    {
        Content = new TempContent();
        Data = Path.Combine(Content.Folder, "data");
        Document = create ? LevelDocument.CreateEmpty(Content.PathOf(level), Content.Folder) : LevelDocument.Open(Content.PathOf(level), Content.Folder);
        Host = new EngineHost(new EngineOptions { ScreenWidth = 540, ScreenHeight = 960 });
        Host.InputSource = Input;
        Editor = LevelEditor.Create(Host, Document, new ViewMemory(Data));
        Frames(2);
    }

    public TempContent Content { get; }
    public string Data { get; }
    public LevelDocument Document { get; }
    public EngineHost Host { get; }
    public LevelEditor Editor { get; }
    public ScriptedInput Input { get; } = new();

    public Camera Camera => Camera.Main!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Host.Step(FrameSeconds);
    }

    /// <summary>Runs frames until the scripted input has been played out.</summary>
    public void Play()
    {
        for (int i = 0; i < 600 && !Input.IsIdle; i++)
            Frames(1);
        Frames(1);
    }

    /// <summary>Where <paramref name="world"/> shows in the view, pixels.</summary>
    public Vec2 ScreenOf(Vec3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and lets go there.</summary>
    public void Drag(Vec2 from, Vec2 to, int steps = 12)
    {
        Input.PressAt(from);
        for (int i = 1; i <= steps; i++)
            Input.MoveTo(Vec2.Lerp(from, to, i / (float)steps));
        Input.Release();
        Play();
    }

    /// <summary>Clicks the panel button named <paramref name="name"/> where it is drawn, as a finger would.</summary>
    public void Press(string name)
    {
        var buttons = new List<EditorButton>();
        Host.FindObjectsOfType(buttons);
        var button = buttons.Find(b => b.GameObject.Name == name) ?? throw new InvalidOperationException($"no button {name}");
        var r = button.GetComponent<Engine.UI.RectTransform>()!.GetScreenRect();
        Input.Click(new Vec2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        Play();
    }

    public Vec3 WorldOf(EditorSelection s) => Editor.Scene.ObjectOf(s)!.Transform.Position;

    public void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }
}
