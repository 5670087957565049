/*
 * Builds the fixed overlay of captions and buttons through which a level is edited, and keeps its
 * texts current. The constructor lays everything out once, walking a running y down the lower
 * panel, and hands each button a call into the LevelEditor; no editor method runs until a click.
 * After that, state flows one way: outside code pushes strings and problems in through the Set
 * methods and ShowProblems, and nothing here reads the level. Covers, PlanRise and VisibleHeight
 * turn the same layout constants into view terms, so the view and the pointer agree with where the
 * panels are drawn.
 */
using ReturnFire.Content.Levels;
using ReturnFire.Engine;
using ReturnFire.Engine.UI;
using static ReturnFire.Content.Scene.ScreenKit;

namespace ReturnFire.Editor.Window;

/// <summary>
/// The editor's panels on one canvas over the view, in the canvas's 1080 × 1920 units: the title
/// and status across the top; below the view the modules row, the palette, the inspector, the
/// problems (errors, then warnings apart) and the bot's verdict. Texts change only when their
/// value does.
/// </summary>
internal sealed class EditorPanels
{
    public const float Width = 1080f;
    /// <summary>
    /// Everything below this line is panel, 1920 - 1330 = 590 units, and the constructor's rows use
    /// up all of it. Moving it also shifts what Covers, PlanRise and VisibleHeight answer.
    /// </summary>
    public const float PanelTop = 1330f;
    public const float TopBarHeight = 150f;
    /// <summary>
    /// Each row costs 58 + 4 = 62 units, taken from the verdict at the bottom. With three rows the
    /// verdict keeps 62 units; a fourth would leave it a height of 0.
    /// </summary>
    public const int ProblemRows = 3;
    private const float RowHeight = 68f;
    private const float ProblemHeight = 58f;
    private const float Gap = 8f;

    private readonly Canvas canvas;
    private readonly Text title;
    private readonly Text status;
    private readonly Text inspector;
    private readonly Text verdict;
    private readonly Text problemsHeader;
    private readonly Text[] problemRows = new Text[ProblemRows];
    private readonly EditorButton[] problemButtons = new EditorButton[ProblemRows];
    private readonly List<EditorButton> selectionButtons = new();
    /// <summary>
    /// Filled in by the constructor's palette loop, which finds the button by its caption "PROP";
    /// SetPropKind needs it set.
    /// </summary>
    private Text propButton = null!;

    public EditorPanels(EngineHost host, LevelEditor editor)
    {
        canvas = NewCanvas(host, "Editor Panels", 10);
        var top = Box(canvas, "Top Bar", 0f, 0f, Width, TopBarHeight, Ink.WithAlpha(0.82f));
        title = Words(top, "Title", 24f, 10f, Width - 48f, 70f, "", 44f, Paper);
        status = Words(top, "Status", 24f, 76f, Width - 48f, 70f, "", 28f, Gold);
        status.Wrap = true;

        var panel = Box(canvas, "Panel", 0f, PanelTop, Width, 1920f - PanelTop, Paper.WithAlpha(0.94f));
        float y = 8f;
        Words(panel, "Modules Caption", 16f, y, 200f, RowHeight, "MODULES", 28f, Muted);
        var kinds = Enum.GetValues<ModuleKind>();
        // The 232 is 216 units of caption column and left margin plus 16 on the right. The other
        // 848 are shared out evenly, so eight kinds would give a pitch of 106 and buttons 98 wide.
        float w = (Width - 232f) / kinds.Length - Gap;
        for (int i = 0; i < kinds.Length; i++)
        {
            // A fresh variable for each pass: the click closure would otherwise share the loop's
            // counter and see its final value.
            var kind = kinds[i];
            Button(panel, $"Module {kind}", 216f + i * (w + Gap), y, w, RowHeight, ShortName(kind), Blue, () => editor.AddModule(kind));
        }
        y += RowHeight + Gap;
        Words(panel, "Place Caption", 16f, y, 200f, RowHeight, "PLACE", 28f, Muted);
        (string Caption, Action Click)[] palette =
        [
            ("GROUP", editor.AddGroup),
            ("ENEMY", editor.AddEnemy),
            ("PROP", editor.AddProp),
            ("BARREL", editor.AddBarrel),
            ("DOOR", editor.AddDoor),
            ("JUMP", editor.AddJump),
        ];
        w = (Width - 232f) / palette.Length - Gap;
        for (int i = 0; i < palette.Length; i++)
        {
            var button = Button(panel, $"Place {palette[i].Caption}", 216f + i * (w + Gap), y, w, RowHeight, palette[i].Caption, Green, palette[i].Click);
            if (palette[i].Caption == "PROP")
                propButton = button.caption!;
        }
        // Has to come after the loop, which assigns propButton; it replaces the bare "PROP"
        // caption with the first kind's name.
        SetPropKind(LevelTemplateBuilder.PropKinds[0]);
        y += RowHeight + Gap;

        inspector = Words(panel, "Inspector", 16f, y, Width - 32f, 54f, "", 28f, Ink);
        inspector.Alignment = TextAlign.Left;
        y += 58f;
        (string Caption, Action Click)[] actions =
        [
            ("WEAPON", editor.ToggleWeapon),
            ("LIFE -", () => editor.StepLife(-25)),
            ("LIFE +", () => editor.StepLife(25)),
            ("LOOK", editor.StepLook),
            ("TURN", () => editor.Turn(15f)),
            ("KIND", editor.StepPropKind),
            ("< MOVE", () => editor.MoveModule(-1)),
            ("MOVE >", () => editor.MoveModule(1)),
            ("DELETE", editor.DeleteSelection),
        ];
        // No caption column in this row, so only the two 16-unit margins come off: 1048 / 9 - 8
        // gives buttons about 108 wide.
        w = (Width - 32f) / actions.Length - Gap;
        for (int i = 0; i < actions.Length; i++)
            selectionButtons.Add(Button(panel, $"Inspect {actions[i].Caption}", 16f + i * (w + Gap), y, w, RowHeight, actions[i].Caption, actions[i].Caption == "DELETE" ? Red : Purple, actions[i].Click));
        y += RowHeight + Gap;

        problemsHeader = Words(panel, "Problems Caption", 16f, y, Width - 32f, 40f, "", 26f, Muted);
        problemsHeader.Alignment = TextAlign.Left;
        y += 42f;
        for (int i = 0; i < ProblemRows; i++)
        {
            // The click passes the row's position on screen, not an index into the problem list;
            // the copy keeps each closure on its own row.
            int row = i;
            problemButtons[i] = Button(panel, $"Problem {i}", 16f, y, Width - 32f, ProblemHeight, "", Row.WithAlpha(1f), () => editor.SelectProblem(row), textColor: Ink, fontSize: 22f);
            problemRows[i] = problemButtons[i].caption!;
            problemRows[i].Alignment = TextAlign.Left;
            problemRows[i].Wrap = true;
            y += ProblemHeight + 4f;
        }
        // Takes whatever height is left: y has reached 522 here, so 590 - 522 - 6 = 62 units. The
        // key hints stand until the first SetVerdict replaces them.
        verdict = Words(panel, "Verdict", 16f, y, Width - 32f, 1920f - PanelTop - y - 6f, "B: the bot plays the level  P: play it  Tab: top / eye", 28f, Ink);
        verdict.Wrap = true;
        verdict.Alignment = TextAlign.Left;
    }

    /// <summary>Whether the pointer at view pixel <paramref name="position"/> lies over a panel.</summary>
    public bool Covers(Vec2 position)
    {
        // Pixels are divided by the canvas scale to get panel units: at scale 0.5, pixel 700 is
        // unit 1400, past 1330 and so covered. Only y counts, since both panels span the full
        // width, and the floor keeps a zero scale from dividing by zero.
        float scale = canvas.ScaleFactor;
        float y = position.Y / MathF.Max(1e-3f, scale);
        return y < TopBarHeight || y > PanelTop;
    }

    /// <summary>How far above the middle of a view <paramref name="viewHeight"/> pixels tall the
    /// middle of the part between the panels lies, as a part of that height.</summary>
    public float PlanRise(float viewHeight)
    {
        // At scale 1 in a view 1920 tall the free strip's middle is at 740, so the result is (960
        // - 740) / 1920, about 0.115; positive means above the view's middle.
        float middle = (TopBarHeight + PanelTop) * 0.5f * canvas.ScaleFactor;
        return (viewHeight * 0.5f - middle) / MathF.Max(1f, viewHeight);
    }

    /// <summary>The part of a view <paramref name="viewHeight"/> pixels tall left between the panels.</summary>
    public float VisibleHeight(float viewHeight) => Math.Clamp((PanelTop - TopBarHeight) * canvas.ScaleFactor / MathF.Max(1f, viewHeight), 0f, 1f);

    public void SetTitle(string value) => Set(title, value);
    public void SetStatus(string value) => Set(status, value);
    public void SetInspector(string value) => Set(inspector, value);
    public void SetVerdict(string value) => Set(verdict, value);

    /// <summary>Names on the PROP button the kind it places.</summary>
    public void SetPropKind(string kind) => Set(propButton, "PROP " + kind.ToUpperInvariant());

    /// <summary>Shows <paramref name="problems"/>: errors first in red, then the warnings in orange under their own heading.</summary>
    public void ShowProblems(IReadOnlyList<LevelProblem> problems, IReadOnlyList<int> order)
    {
        // Counts the whole list, so the heading also covers problems that get no row.
        int errors = 0;
        for (int i = 0; i < problems.Count; i++)
            errors += problems[i].IsWarning ? 0 : 1;
        int warnings = problems.Count - errors;
        Set(problemsHeader, problems.Count == 0 ? "CHECK: no problems" : $"CHECK: {errors} error{(errors == 1 ? "" : "s")}, {warnings} warning{(warnings == 1 ? "" : "s")} (warnings listed after the errors)");
        for (int i = 0; i < ProblemRows; i++)
        {
            // Rows follow order, which holds indices into problems; nothing is sorted here, so the
            // caller must put errors first. Entries past the last row are not shown, and spare
            // rows are hidden with their old text.
            bool shown = i < order.Count;
            problemButtons[i].GameObject.SetActive(shown);
            if (!shown)
                continue;
            var p = problems[order[i]];
            Set(problemRows[i], (p.IsWarning ? "WARNING  " : "ERROR  ") + p.Line);
            problemRows[i].Color = p.IsWarning ? DarkOrange : DarkRed;
            problemButtons[i].face!.Color = p.IsWarning ? Color.FromBytes(255, 240, 214) : Color.FromBytes(255, 222, 226);
        }
    }

    private static void Set(Text text, string value)
    {
        if (!string.Equals(text.Value, value, StringComparison.Ordinal))
            text.Value = value;
    }

    /// <summary>
    /// Any kind without its own arm reads END, so a new enum value gets a working button by itself
    /// but needs a caption here.
    /// </summary>
    private static string ShortName(ModuleKind kind) => kind switch
    {
        ModuleKind.Straight => "STRAIGHT",
        ModuleKind.TurnLeft => "LEFT",
        ModuleKind.TurnRight => "RIGHT",
        ModuleKind.SlopeUp => "UP",
        ModuleKind.SlopeDown => "DOWN",
        ModuleKind.Gap => "GAP",
        ModuleKind.Platform => "PLATFORM",
        _ => "END",
    };

    /// <summary>A rectangle with its top left at (x, y) in its parent's units.</summary>
    private static Image Box(Component parent, string name, float x, float y, float w, float h, Color color, bool solid = true)
    {
        var image = Img(parent, name, Vec2.Zero, new Vec2(x, y), new Vec2(w, h), UiShape.Rectangle, color, 0f, solid);
        image.RectTransform.Pivot = Vec2.Zero;
        return image;
    }

    private static Text Words(Component parent, string name, float x, float y, float w, float h, string value, float size, Color color)
    {
        var text = Label(parent, name, Vec2.Zero, new Vec2(x, y), new Vec2(w, h), value, size, color);
        text.RectTransform.Pivot = Vec2.Zero;
        // Long text shrinks to no less than 60% of its size, 28 down to 16.8, before it no longer
        // fits.
        text.ShrinkToFit = true;
        text.MinFontSize = size * 0.6f;
        return text;
    }

    private static EditorButton Button(Component parent, string name, float x, float y, float w, float h, string caption, Color face, Action click, Color? textColor = null, float fontSize = 26f)
    {
        var image = Img(parent, name, Vec2.Zero, new Vec2(x, y), new Vec2(w, h), UiShape.RoundedRectangle, face, 14f, solid: true);
        image.RectTransform.Pivot = Vec2.Zero;
        var words = Label(image, "Caption", Vec2.Zero, Vec2.Zero, Vec2.Zero, caption, fontSize, textColor ?? Paper);
        words.RectTransform.FillParent();
        // Makes the caption 16 units narrower than the face, so words keep clear of the rounded
        // edges.
        words.RectTransform.SizeDelta = new Vec2(-16f, 0f);
        words.ShrinkToFit = true;
        words.MinFontSize = fontSize * 0.5f;
        return image.GameObject.AddComponent(new EditorButton { onClick = click, face = image, caption = words });
    }
}
