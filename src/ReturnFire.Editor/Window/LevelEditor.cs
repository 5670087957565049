using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;
using static ReturnFire.Content.Scene.ScreenKit;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The editor in the window: the level's scene under a plan or eye camera, the panels, the
/// handles, and what the pointer and keys do. Every change goes through the document as an edit;
/// the scene is rebuilt from the document's level whenever it changes, so what shows is what
/// the file will hold.
/// </summary>
public sealed partial class LevelEditor : Behaviour
{
    // Seconds of real time between two looks at the file on disk.
    private const float DiskPollSeconds = 1f;
    // A press that moves less than this many pixels before its release is a click, not a drag.
    private const float ClickSlop = 6f;
    // The eye walks the path this fast while an arrow key is held, metres a second.
    private const float EyeWalkSpeed = 8f;
    private const float TurnStep = 15f;
    // How far before the selection the eye stands on the path when the view switches to it, metres.
    private const float EyeStandOff = 7f;

    private static readonly Color SelectedColor = Gold;
    private static readonly Color ErrorColor = Red;
    private static readonly Color WarningColor = Orange;
    private static readonly Color ReachColor = Color.FromBytes(255, 90, 40);
    private static readonly Color StopColor = Color.FromBytes(40, 200, 255);
    private static readonly Color PathColor = Color.FromBytes(255, 240, 120);

    public LevelDocument document = null!;
    public ViewMemory? memory;

    /// <summary>Asked when the editor wants to close with unsaved edits refused twice; the window ends the run.</summary>
    public Action? quit;

    /// <summary>How to start the game for the bot's proof (B); null: the editor cannot prove here.</summary>
    public GameProgram? game;


    /// <summary>Asks for the level to be played as the game plays it, in the same window, once the
    /// editor's frame is over; null: P says it cannot.</summary>
    public Action? play;

    private EditorScene scene = null!;
    private EditorPanels panels = null!;
    private Gizmos gizmos = null!;
    private Camera camera = null!;
    private EditorView view;
    private EditorSelection? selected;
    private float diskClock;
    private bool warnedChangedOnDisk;
    private bool quitAsked;
    private bool escapeFromPlay;
    private BotProof? proof;
    private readonly List<int> problemOrder = new();
    private readonly Vec3[] pathPoints = new Vec3[256];

    /// <summary>The view as it stands (kept per level on quitting).</summary>
    public EditorView View => view;

    public EditorSelection? Selected => selected;

    /// <summary>The level as it stands in the editor, and which object is which entry.</summary>
    public EditorScene Scene => scene;

    /// <summary>The status line as shown: what the last action did or refused.</summary>
    public string Status { get; private set; } = "";

    /// <summary>
    /// Sets the editor up in <paramref name="host"/> (empty): the sun, whose colour and angle the
    /// level's look sets as in the game, the camera, the panels, and the level itself.
    /// </summary>
    public static LevelEditor Create(EngineHost host, LevelDocument document, ViewMemory? memory = null)
    {
        var render = host.GetSystem<RenderSystem>();
        render.Settings.shadowDistance = 60f;
        // The plan looks down from far above: fog by distance would grey the whole of it.
        render.Settings.fogStart = 400f;
        render.Settings.fogEnd = 800f;
        var sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vec3(62f, -30f, 0f);
        sun.AddComponent(new Light { shadowStrength = 0.7f, intensity = 0.7f });
        var go = host.CreateObject("Level Editor");
        return go.AddComponent(new LevelEditor { document = document, memory = memory });
    }

    protected override void OnCreate()
    {
        var host = Host;
        var cam = host.CreateObject("Editor Camera");
        cam.Tag = Camera.MainCameraTag;
        camera = cam.AddComponent(new Camera { clear = CameraClear.SkyGradient });
        scene = new EditorScene(host);
        gizmos = new Gizmos(host);
        panels = new EditorPanels(host, this);
    }

    protected override void OnStart()
    {
        document.Changed += OnDocumentChanged;
        scene.Rebuild(document.Level);
        view = memory?.Recall(document.Path) ?? EditorView.Overlooking(scene.Extent, camera.Aspect, panels.VisibleHeight(Host.Screen.Height));
        view.Place(camera, scene.Path, panels.PlanRise(Host.Screen.Height));
        Say($"opened {document.Path}");
        Refresh();
    }

    protected override void OnDestroy()
    {
        document.Changed -= OnDocumentChanged;
        proof?.Dispose();
    }

    private void OnDocumentChanged()
    {
        scene.Rebuild(document.Level);
        if (selected is { } s && scene.ObjectOf(s) is null)
            selected = null;
        Refresh();
    }

    /// <summary>Keeps the view for the next time this level opens.</summary>
    public void KeepView() => memory?.Keep(document.Path, view);

    protected override void OnUpdate()
    {
        var input = Host.Input;
        PollDisk();
        PollProof();
        Keys(input);
        Pointer(input);
        view.Place(camera, scene.Path, panels.PlanRise(Host.Screen.Height));
        DrawGizmos();
    }

    private void PollDisk()
    {
        diskClock += Time.UnscaledDeltaTime;
        if (diskClock < DiskPollSeconds)
            return;
        diskClock = 0f;
        if (!document.ChangedOnDisk())
        {
            warnedChangedOnDisk = false;
            return;
        }
        if (!document.HasUnsavedEdits)
        {
            Attempt(document.ReloadFromDisk);
            Say("the file changed on disk: reloaded");
        }
        else if (!warnedChangedOnDisk)
        {
            warnedChangedOnDisk = true;
            Say("warning: the file changed on disk; Ctrl+S will not overwrite it (Ctrl+Shift+S does)");
        }
    }

    private void Keys(InputState input)
    {
        bool ctrl = Modifier(input, Key.LeftControl, Key.RightControl);
        bool shift = Modifier(input, Key.LeftShift, Key.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(Key.Z) && !shift)
                Undo();
            else if (input.GetKeyDown(Key.Y) || (input.GetKeyDown(Key.Z) && shift))
                Redo();
            else if (input.GetKeyDown(Key.S))
                Save(overwrite: shift);
            return;
        }
        // The Escape that ended a play is the game's, not a request to quit the editor.
        if (escapeFromPlay)
        {
            escapeFromPlay = input.GetKey(Key.Escape);
            if (input.GetKeyDown(Key.Escape))
                return;
        }
        if (input.AnyKeyDown)
            quitAsked &= input.GetKeyDown(Key.Escape);
        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.V))
            SwitchView();
        if (input.GetKeyDown(Key.Backspace))
            DeleteSelection();
        if (input.GetKeyDown(Key.R))
            Turn(shift ? -TurnStep : TurnStep);
        if (input.GetKeyDown(Key.B))
            Prove();
        if (input.GetKeyDown(Key.P))
            Play();
        if (input.GetKeyDown(Key.Escape))
            AskToQuit();
        float walk = (input.GetKey(Key.Right) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.Left) || input.GetKey(Key.Down) ? 1f : 0f);
        if (walk != 0f && view.Mode == ViewMode.Eye && scene.Path is { } path)
            view = view.Walked(walk * EyeWalkSpeed * Time.UnscaledDeltaTime, path.Length);
        float zoom = (input.GetKey(Key.Equal) ? 1f : 0f) - (input.GetKey(Key.Minus) ? 1f : 0f);
        if (zoom != 0f)
            Zoom(zoom * 4f * Time.UnscaledDeltaTime);
    }

    /// <summary>A modifier counts while held and in the frame it went down: a quick Ctrl+S whose
    /// presses and releases all reach one frame leaves Ctrl already up at the frame's end.</summary>
    private static bool Modifier(InputState input, Key left, Key right) =>
        input.GetKey(left) || input.GetKey(right) || input.GetKeyDown(left) || input.GetKeyDown(right);

    /// <summary>Escape with unsaved edits asks first: a second Escape leaves them.</summary>
    public void AskToQuit()
    {
        if (document.HasUnsavedEdits && !quitAsked)
        {
            quitAsked = true;
            Say("unsaved edits: Ctrl+S saves them, Escape again quits without them");
            return;
        }
        KeepView();
        quit?.Invoke();
    }

    /// <summary>Whether the window may close now; with unsaved edits the first close only asks.</summary>
    public bool MayClose()
    {
        if (!document.HasUnsavedEdits || quitAsked)
        {
            KeepView();
            return true;
        }
        quitAsked = true;
        Say("unsaved edits: Ctrl+S saves them, close again to quit without them");
        return false;
    }

    public void SwitchView()
    {
        view.Mode = view.Mode == ViewMode.Top ? ViewMode.Eye : ViewMode.Top;
        // The eye comes to stand a few steps before the selection, looking on towards it.
        if (view.Mode == ViewMode.Eye && selected is { } s && scene.Path is { } path && path.PointCount >= 2 && scene.BoundsOf(s, out var b))
            view.EyePercent = path.Travel(path.Project(b.Center).Percent, -EyeStandOff);
        view = view.Sane();
    }

    public void Undo()
    {
        Say(document.Undo() ? "undone" : "nothing to undo");
    }

    public void Redo()
    {
        Say(document.Redo() ? "redone" : "nothing to redo");
    }

    public void Save(bool overwrite = false)
    {
        var outcome = document.Save(overwrite);
        Say(outcome.Message);
        if (outcome.Saved)
            warnedChangedOnDisk = false;
        Refresh();
    }

    /// <summary>The bot plays the level as it stands now, in the background; a proof under way is stopped first.</summary>
    public void Prove()
    {
        if (game is null)
        {
            Say("the bot cannot play here: no game program to start");
            return;
        }
        proof?.Dispose();
        proof = BotProof.Start(document, game);
        Verdict = null;
        panels.SetVerdict("BOT: playing the level in the background ...");
    }

    /// <summary>The last proof's verdict once it came; null before and while one runs.</summary>
    public ProofVerdict? Verdict { get; private set; }

    /// <summary>Whether a proof is under way.</summary>
    public bool Proving => proof is not null;

    private void PollProof()
    {
        if (proof is not { IsDone: true } done)
            return;
        Verdict = done.Verdict.Result;
        done.Dispose();
        proof = null;
        panels.SetVerdict("BOT: " + Verdict.Summary);
    }

    private void Play()
    {
        if (play is null)
            Say("playing the level needs the game's window");
        else
            play();
    }

    /// <summary>Back from playing the level: the view is as it was; the key that ended the play is let go.</summary>
    public void ReturnedFromPlay()
    {
        escapeFromPlay = true;
        Say("back from playing the level");
    }

    /// <summary>Runs one document action; a refusal (a content error) is said, never thrown at the frame.</summary>
    private bool Attempt(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (ContentError e)
        {
            Say(e.Message);
            return false;
        }
    }

    private void Apply(LevelEdit edit) => Attempt(() => document.Apply(edit));

    private void Say(string line)
    {
        Status = line;
        panels.SetStatus(line);
    }

    /// <summary>Titles, inspector and problems from the document as it stands.</summary>
    private void Refresh()
    {
        panels.SetTitle($"{System.IO.Path.GetFileName(document.Path)}{(document.HasUnsavedEdits ? "  (unsaved)" : "")}");
        panels.SetInspector(Describe(selected));
        var problems = document.Problems;
        problemOrder.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < problems.Count; i++)
            {
                if (problems[i].IsWarning == (pass == 1))
                    problemOrder.Add(i);
            }
        }
        panels.ShowProblems(problems, problemOrder);
    }

    /// <summary>Selects the object the problem in row <paramref name="row"/> names.</summary>
    public void SelectProblem(int row)
    {
        if (row >= problemOrder.Count)
            return;
        var p = document.Problems[problemOrder[row]];
        if (p.Target is { } t)
        {
            Select(t);
            if (scene.BoundsOf(t, out var box))
                Focus(box.Center);
        }
        Say(p.Line);
    }

    /// <summary>Zooms about the plan's centre (the eye narrows or widens its view) by wheel notches, positive closer.</summary>
    public void Zoom(float notches) => view = view.Zoomed(notches, view.TopCentre);

    /// <summary>Brings <paramref name="world"/> to the middle of the plan, or the eye to the path's point nearest it.</summary>
    public void Focus(Vec3 world)
    {
        if (view.Mode == ViewMode.Top)
            view.TopCentre = new Vec2(world.X, world.Z);
        else if (scene.Path is { PointCount: >= 2 } path)
            view.EyePercent = path.Project(world).Percent;
        view = view.Sane();
    }

    public void Select(EditorSelection? selection)
    {
        selected = selection;
        panels.SetInspector(Describe(selection));
    }

    private string Describe(EditorSelection? selection)
    {
        if (selection is not { } s)
            return "Click an object to select it; drag it on the ground. Tab: top / eye view.";
        var level = document.Level;
        return s.Kind switch
        {
            EditorObjectKind.Enemy when s.Index < level.Groups.Count && s.Member < level.Groups[s.Index].Enemies.Count =>
                EnemyWords(s, level.Groups[s.Index].Enemies[s.Member]),
            EditorObjectKind.Module when s.Index < level.Modules.Count => $"{s.Field}: {level.Modules[s.Index].Kind}",
            EditorObjectKind.Prop when s.Index < level.Props.Count => $"{s.Field}: {level.Props[s.Index].Kind} on module {level.Props[s.Index].Module}, turned {level.Props[s.Index].Yaw:0}°",
            _ => s.Field,
        };
    }

    private static string EnemyWords(EditorSelection s, EnemyEntry e) =>
        $"{s.Field}: {e.Weapon}, life {e.Life}, look {(e.Look is { } look ? look.ToString() : "random")}, at {e.Offset.X:0.0}, {e.Offset.Z:0.0} m from its group";
}
