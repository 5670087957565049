using ReturnFire.Engine.UI;

namespace ReturnFire.Engine.Tests.UI;

/// <summary>
/// A host with scripted input and one root canvas. At the default 540 × 960 window a canvas unit is
/// half a view pixel and the canvas's top-left corner is the view's, so canvas point (x, y) sits at
/// view pixel (x / 2, y / 2).
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int windowWidth = 540, int windowHeight = 960)
    {
        Host = new EngineHost(new EngineOptions { ScreenWidth = windowWidth, ScreenHeight = windowHeight });
        Input = new ScriptedInput();
        Host.InputSource = Input;
        Canvas = MakeCanvas("Canvas");
    }

    public EngineHost Host { get; }
    public ScriptedInput Input { get; }
    public Canvas Canvas { get; }
    public List<string> Log { get; } = new();

    public UISystem Ui => Host.GetSystem<UISystem>();

    public Canvas MakeCanvas(string name, int sortOrder = 0)
    {
        var go = Host.CreateObject(name);
        return go.AddComponent(new Canvas { SortOrder = sortOrder });
    }

    /// <summary>A plain rectangle under <paramref name="parent"/>.</summary>
    public RectTransform Rect(string name, Component parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 position, Vec2 sizeDelta)
    {
        var go = Host.CreateObject(name, parent.Transform);
        return go.AddComponent(new RectTransform
        {
            AnchorMin = anchorMin,
            AnchorMax = anchorMax,
            Pivot = pivot,
            AnchoredPosition = position,
            SizeDelta = sizeDelta,
        });
    }

    /// <summary>An image centred on a point given in its parent's top-left-based canvas units.</summary>
    public Image Box(string name, Component parent, Vec2 centre, Vec2 size)
    {
        var go = Host.CreateObject(name, parent.Transform);
        var image = go.AddComponent(new Image());
        var rt = image.RectTransform;
        rt.SetAnchors(Vec2.Zero, Vec2.Zero);
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        return image;
    }

    /// <summary>An image that logs every pointer event it gets as "name:Kind".</summary>
    public Image Button(string name, Component parent, Vec2 centre, Vec2 size)
    {
        var image = Box(name, parent, centre, size);
        image.GameObject.AddComponent(new PointerLogger { log = Log });
        return image;
    }

    /// <summary>Canvas units of the default window to view pixels.</summary>
    public static Vec2 View(float x, float y) => new(x * 0.5f, y * 0.5f);

    public void Frames(int n = 1) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>Logs each pointer event as "label:Kind", the label being the object's name unless set.</summary>
internal sealed class PointerLogger : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> log = new();
    public string label = "";

    private void Add(string kind) => log.Add($"{(label.Length > 0 ? label : Name)}:{kind}");

    public void OnPointerDown(PointerEventData eventData) => Add("Down");
    public void OnPointerUp(PointerEventData eventData) => Add("Up");
    public void OnPointerClick(PointerEventData eventData) => Add("Click");
    public void OnPointerEnter(PointerEventData eventData) => Add("Enter");
    public void OnPointerExit(PointerEventData eventData) => Add("Exit");
}

/// <summary>Logs only clicks.</summary>
internal sealed class ClickLogger : Behaviour, IPointerClickHandler
{
    public List<string> log = new();

    public void OnPointerClick(PointerEventData eventData) => log.Add($"{Name}:Click");
}

/// <summary>Presses and releases within one poll, as a quick tap between two frames reads.</summary>
internal sealed class TapWithinOneFrame(Vec2 position) : IInputSource
{
    private bool done;

    public void Poll(InputState input, ScreenInfo screen)
    {
        if (done)
            return;
        done = true;
        input.SetPointer(true, position);
        input.SetPointer(false, position);
    }
}
