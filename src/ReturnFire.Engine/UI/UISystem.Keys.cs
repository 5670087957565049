namespace ReturnFire.Engine.UI;

public sealed partial class UISystem
{
    private readonly List<UiFocus> focusGroups = new();
    private GameObject? keyPressed;
    private UiFocus? keyPressedGroup;

    internal void Register(UiFocus group) => focusGroups.Add(group);

    internal void Unregister(UiFocus group)
    {
        focusGroups.Remove(group);
        if (ReferenceEquals(keyPressedGroup, group))
        {
            keyPressed = null;
            keyPressedGroup = null;
        }
    }

    private static bool PressWentDown(InputState input) =>
        input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.GamepadA);

    private static bool PressHeld(InputState input) =>
        input.GetKey(Key.Enter) || input.GetKey(Key.Space) || input.GetKey(Key.GamepadA);

    /// <summary>+1 for the next button, −1 for the one before, 0 for none this frame.</summary>
    private static int FocusStep(InputState input)
    {
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.GamepadDown)
            || input.GetKeyDown(Key.GamepadRight) || (input.GetKeyDown(Key.Tab) && !shift))
            return 1;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.GamepadUp)
            || input.GetKeyDown(Key.GamepadLeft) || (input.GetKeyDown(Key.Tab) && shift))
            return -1;
        return 0;
    }

    private void HandleKeys()
    {
        for (int i = 0; i < focusGroups.Count; i++)
        {
            var group = focusGroups[i];
            bool shown = group.IsActiveAndEnabled && CanvasOn(group) && group.IsShown();
            if (shown && !group.wasShown)
                group.FocusFirstShown();
            group.wasShown = shown;
        }

        var input = Host.Input;
        bool down = PressWentDown(input);
        int step = FocusStep(input);
        if (!down && step == 0)
        {
            if (keyPressed is not null && !PressHeld(input))
                ReleaseKeyPress(click: true);
            return;
        }
        var top = TopReachableGroup();
        if (top is null)
        {
            if (keyPressed is not null && !PressHeld(input))
                ReleaseKeyPress(click: false);
            return;
        }
        if (step != 0)
        {
            // A press under way belongs to the button it began on: moving away lets it go unclicked.
            if (keyPressed is not null)
                ReleaseKeyPress(click: false);
            top.Move(step, this);
        }
        if (down && keyPressed is null && top.Focused is { } item && IsReachable(item))
        {
            keyPressed = FindTarget(item, Handlers.Press, null);
            keyPressedGroup = top;
            if (keyPressed is not null)
            {
                PrepareKeyEvent(keyPressed);
                Send(keyPressed, Handlers.Down);
            }
        }
        // A key pressed and let go between two frames still clicks.
        if (keyPressed is not null && !PressHeld(input))
            ReleaseKeyPress(click: true);
    }

    /// <summary>Ends the key's press: up wherever the focus is, then a click if the button can still
    /// be reached and still has the focus.</summary>
    private void ReleaseKeyPress(bool click)
    {
        var released = keyPressed!;
        var group = keyPressedGroup;
        keyPressed = null;
        keyPressedGroup = null;
        if (!IsAlive(released))
            return;
        PrepareKeyEvent(released);
        Send(released, Handlers.Up);
        if (click && group?.Focused is { } item && FindTarget(item, Handlers.Press, null) == released && IsReachable(item))
            Send(released, Handlers.Click);
        eventData.PressedObject = null;
    }

    /// <summary>The event as a tap on the button's centre would carry it.</summary>
    private void PrepareKeyEvent(GameObject target)
    {
        var centre = CentreOf(target);
        eventData.Position = centre;
        eventData.PressPosition = centre;
        eventData.Delta = Vec2.Zero;
        eventData.PressedObject = target;
        eventData.HitGraphic = null;
    }

    private UiFocus? TopReachableGroup()
    {
        UiFocus? best = null;
        Canvas? bestCanvas = null;
        for (int i = 0; i < focusGroups.Count; i++)
        {
            var group = focusGroups[i];
            if (!group.wasShown || group.Focused is not { } item || !IsReachable(item))
                continue;
            var canvas = group.GameObject.GetComponentInParent<Canvas>()?.RootCanvas;
            if (canvas is null)
                continue;
            if (bestCanvas is null || canvas.SortOrder > bestCanvas.SortOrder
                || (canvas.SortOrder == bestCanvas.SortOrder && canvas.sequence > bestCanvas.sequence))
            {
                best = group;
                bestCanvas = canvas;
            }
        }
        return best;
    }

    private static bool CanvasOn(UiFocus group)
    {
        var canvas = group.GameObject.GetComponentInParent<Canvas>();
        return canvas is not null && canvas.IsActiveAndEnabled && canvas.RootCanvas.IsActiveAndEnabled;
    }

    /// <summary>Whether a tap on the centre of <paramref name="item"/> would reach it now, as the
    /// last UI pass laid the screens out: it is active, and the topmost graphic there is its own or
    /// one of its children's, in interactable groups.</summary>
    internal bool IsReachable(GameObject item)
    {
        if (item.IsDestroyed || !item.ActiveInHierarchy)
            return false;
        var hit = Raycast(CentreOf(item));
        if (hit is null || !hit.groupInteractable)
            return false;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, item))
                return true;
        }
        return false;
    }

    private static Vec2 CentreOf(GameObject item)
    {
        var rect = item.GetComponent<RectTransform>();
        return rect is null ? Vec2.Zero : System.Numerics.Vector2.Transform(rect.LayoutRect.Center, rect.LayoutMatrix);
    }
}
