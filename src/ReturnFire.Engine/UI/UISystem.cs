namespace ReturnFire.Engine.UI;

/// <summary>
/// Lays out the canvases and sends the pointer's events to the UI. Created with the first canvas.
/// </summary>
/// <remarks>
/// <para>When: pointer events are handled right after the frame's input is read, before the fixed
/// steps and the per-frame callbacks, so everything that runs in the frame already knows whether
/// the press landed on UI, and a button's handler runs before the game reacts to the same press.
/// Hits are tested against the layout as it was drawn, worked out again for the current view
/// size. The layout is worked out once more in the render phase, after every update and tween,
/// for drawing.</para>
/// <para>Hits: the topmost graphic under the pointer that is a ray-cast target, whose canvas
/// groups block ray casts, and whose visible shape and fill contain the point. Canvases are tried
/// from the highest sort order down, and within one the last drawn first (children over parents,
/// later siblings over earlier ones). Switched-off canvases, graphics and objects are never hit.</para>
/// <para>Targets: an event goes to the nearest object, from the hit graphic's own up through its
/// parents (no further than its canvas), that has a switched-on component with a handler for it,
/// and to every such component on that object, in component order. A press is taken by the nearest
/// object with a down, up or click handler, which then gets all three (a badge that only handles
/// clicks, on a button that handles presses, takes its own taps). A hit whose canvas groups are not
/// interactable still counts as over UI but starts no event.</para>
/// <para>Touch semantics: the pointer is on the screen only while held. Enter and exit follow the
/// nearest object with an enter or exit handler while the pointer is held. On release the press's
/// object gets its up event wherever the pointer was lifted (if it is still active), then a click
/// if the pointer was lifted over that same object, then the object under the finger gets its
/// exit. A press and release within one frame give enter, down, up, click, exit.</para>
/// </remarks>
public sealed partial class UISystem : EngineSystem
{
    [Flags]
    private enum Handlers
    {
        None = 0,
        Down = 1,
        Up = 2,
        Click = 4,
        Enter = 8,
        Exit = 16,
        Hover = Enter | Exit,
        Press = Down | Up | Click,
    }

    private readonly List<Canvas> canvases = new();
    private readonly PointerEventData eventData = new();
    private Canvas[] roots = new Canvas[8];
    private int rootCount;
    private int nextSequence;
    private GameObject? pressed;
    private GameObject? hovered;

    private float textScale = 1f;

    /// <summary>
    /// A factor on every <see cref="Text"/>'s font size, for players who need larger type. Held
    /// here so one setting reaches every canvas; texts stay in their boxes (see <see cref="Text.DisplayFontSize"/>).
    /// Clamped to 0.5..3; NaN counts as 1.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.5f, 3f);
    }

    /// <summary>The topmost blocking graphic was under the pointer when this frame's events were
    /// handled (also while the pointer is up, at its last position).</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>That graphic, or null.</summary>
    public Graphic? PointerGraphic { get; private set; }

    /// <summary>The object holding the current press, or null.</summary>
    public GameObject? PressedObject => pressed;

    /// <summary>The object the held pointer is over (for enter and exit), or null.</summary>
    public GameObject? HoveredObject => hovered;

    /// <summary>The switched-on root canvases in drawing order (bottom first), as of the last UI
    /// pass; valid until the next.</summary>
    public ReadOnlySpan<Canvas> DrawOrder => new(roots, 0, rootCount);

    private readonly List<Sprite> preparedSprites = new();

    /// <summary>Sprites named by <see cref="PrepareSprite"/>, in the order named.</summary>
    public IReadOnlyList<Sprite> PreparedSprites => preparedSprites;

    /// <summary>
    /// Names a sprite the scene will show later that no graphic holds yet (a picture chosen when a
    /// screen opens): a window makes its texture with those of the scene's graphics before its first
    /// frame, not in the frame the sprite first shows. Naming one twice keeps it once.
    /// </summary>
    public void PrepareSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        for (int i = 0; i < preparedSprites.Count; i++)
        {
            if (ReferenceEquals(preparedSprites[i], sprite))
                return;
        }
        preparedSprites.Add(sprite);
    }

    internal void Register(Canvas canvas)
    {
        canvas.sequence = nextSequence++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas)
    {
        canvases.Remove(canvas);
        canvas.drawList.Clear();
        int w = 0;
        for (int i = 0; i < rootCount; i++)
        {
            if (!ReferenceEquals(roots[i], canvas))
                roots[w++] = roots[i];
        }
        for (int i = w; i < rootCount; i++)
            roots[i] = null!;
        rootCount = w;
    }

    protected internal override void AfterInput()
    {
        Layout();
        HandlePointer();
        HandleKeys();
    }

    protected internal override void Render() => Layout();

    /// <summary>Works out every switched-on canvas's rectangles, groups and drawing order now.</summary>
    public void Layout()
    {
        for (int i = 0; i < rootCount; i++)
            roots[i] = null!;
        rootCount = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            c.drawList.Clear();
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                InsertRoot(c);
        }
        for (int i = 0; i < rootCount; i++)
        {
            var c = roots[i];
            c.LayoutRoot();
            Visit(c.GameObject, null, c, 1f, true, true);
        }
    }

    /// <summary>The topmost graphic at a view-pixel point that catches the pointer, as of the last
    /// UI pass, or null.</summary>
    public Graphic? Raycast(Vec2 viewPoint)
    {
        for (int i = rootCount - 1; i >= 0; i--)
        {
            var canvas = roots[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var list = canvas.drawList;
            for (int k = list.Count - 1; k >= 0; k--)
            {
                var g = list[k];
                if (g.RaycastTarget && g.groupBlocksRaycasts && g.IsActiveAndEnabled && g.HitTest(viewPoint))
                    return g;
            }
        }
        return null;
    }

    private void InsertRoot(Canvas c)
    {
        if (rootCount == roots.Length)
            Array.Resize(ref roots, roots.Length * 2);
        int at = rootCount;
        while (at > 0 && roots[at - 1].SortOrder > c.SortOrder)
        {
            roots[at] = roots[at - 1];
            at--;
        }
        roots[at] = c;
        rootCount++;
    }

    private static void Visit(GameObject go, RectTransform? parentRect, Canvas root, float alpha, bool interactable, bool blocks)
    {
        RectTransform? rect = null;
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++)
        {
            switch (comps[k])
            {
                case RectTransform r when !r.destroyed:
                    rect = r;
                    break;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups)
                    {
                        alpha = g.Alpha;
                        interactable = g.Interactable;
                        blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        alpha *= g.Alpha;
                        interactable &= g.Interactable;
                        blocks &= g.BlocksRaycasts;
                    }
                    break;
                case Canvas nested when !ReferenceEquals(nested, root) && !nested.IsActiveAndEnabled:
                    return;
            }
        }
        if (rect is not null && !ReferenceEquals(go, root.GameObject))
            rect.LayoutIn(parentRect);
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is Graphic g && g.IsActiveAndEnabled)
            {
                g.Capture(root, alpha, interactable, blocks);
                root.drawList.Add(g);
            }
        }
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.ActiveInHierarchy)
                Visit(child, rect, root, alpha, interactable, blocks);
        }
    }

    private void HandlePointer()
    {
        var input = Host.Input;
        var position = input.PointerPosition;
        var hit = Raycast(position);
        PointerGraphic = hit;
        IsPointerOverUI = hit is not null;
        var target = hit is not null && hit.groupInteractable ? hit.GameObject : null;
        var stop = hit?.layoutCanvas?.GameObject;
        eventData.Position = position;
        eventData.Delta = input.PointerDelta;
        eventData.HitGraphic = hit;

        if (input.PointerHeld || input.PointerDown)
            SetHover(FindTarget(target, Handlers.Hover, stop));
        else if (input.PointerUp && !ReferenceEquals(FindTarget(target, Handlers.Hover, stop), hovered))
            SetHover(null);

        if (input.PointerDown)
        {
            eventData.PressPosition = position;
            pressed = FindTarget(target, Handlers.Press, stop);
            eventData.PressedObject = pressed;
            if (pressed is not null)
                Send(pressed, Handlers.Down);
        }
        if (input.PointerUp)
        {
            var released = pressed;
            pressed = null;
            if (released is not null && IsAlive(released))
            {
                eventData.PressedObject = released;
                Send(released, Handlers.Up);
                var under = FindTarget(target, Handlers.Press, stop);
                if (ReferenceEquals(under, released))
                    Send(released, Handlers.Click);
            }
            eventData.PressedObject = null;
            SetHover(null);
        }
    }

    private void SetHover(GameObject? next)
    {
        if (ReferenceEquals(next, hovered))
            return;
        var old = hovered;
        hovered = next;
        if (old is not null && IsAlive(old))
        {
            eventData.HoveredObject = old;
            Send(old, Handlers.Exit);
        }
        eventData.HoveredObject = next;
        if (next is not null)
            Send(next, Handlers.Enter);
    }

    private static bool IsAlive(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    /// <summary>The nearest object from <paramref name="from"/> up to <paramref name="stop"/> with a
    /// switched-on component handling any of <paramref name="wanted"/>.</summary>
    private static GameObject? FindTarget(GameObject? from, Handlers wanted, GameObject? stop)
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                if (c.IsActiveAndEnabled && (HandlersOf(c) & wanted) != 0)
                    return go;
            }
            if (ReferenceEquals(go, stop))
                break;
        }
        return null;
    }

    private static Handlers HandlersOf(Component c)
    {
        var h = Handlers.None;
        if (c is IPointerDownHandler)
            h |= Handlers.Down;
        if (c is IPointerUpHandler)
            h |= Handlers.Up;
        if (c is IPointerClickHandler)
            h |= Handlers.Click;
        if (c is IPointerEnterHandler)
            h |= Handlers.Enter;
        if (c is IPointerExitHandler)
            h |= Handlers.Exit;
        return h;
    }

    private void Send(GameObject go, Handlers kind)
    {
        for (int i = 0; i < go.ComponentCount; i++)
        {
            var c = go.GetComponentAt(i);
            if (!c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (kind)
                {
                    case Handlers.Down when c is IPointerDownHandler h:
                        h.OnPointerDown(eventData);
                        break;
                    case Handlers.Up when c is IPointerUpHandler h:
                        h.OnPointerUp(eventData);
                        break;
                    case Handlers.Click when c is IPointerClickHandler h:
                        h.OnPointerClick(eventData);
                        break;
                    case Handlers.Enter when c is IPointerEnterHandler h:
                        h.OnPointerEnter(eventData);
                        break;
                    case Handlers.Exit when c is IPointerExitHandler h:
                        h.OnPointerExit(eventData);
                        break;
                }
            }
            catch (Exception e)
            {
                Host.ReportException(e, c);
            }
        }
    }
}
