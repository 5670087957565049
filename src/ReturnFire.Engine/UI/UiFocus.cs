namespace ReturnFire.Engine.UI;

/// <summary>
/// A screen's buttons in the order the keyboard and a gamepad go through them. The arrow keys, Tab
/// (Shift+Tab back) and the d-pad move the focus, wrapping round; Enter, Space or the gamepad's A
/// press the focused button as a tap on its centre would (down when the key goes down, up and
/// click when it comes up). Only the topmost group whose focused button a tap could reach takes
/// the keys, so a screen covered by another (a curtain, an advert) ignores them. A group shown
/// again (its canvas switched on, or its buttons made active) starts on its first shown button.
/// </summary>
/// <remarks>Put it on an object of the canvas that holds the buttons; it registers with the UI
/// system while it exists and takes keys while it is switched on.</remarks>
public sealed class UiFocus : Behaviour
{
    private readonly List<GameObject> items = new();
    private readonly List<GameObject?> markers = new();
    private UISystem? system;
    private int focused = -1;
    internal bool wasShown;

    /// <summary>Adds a button: the object a tap on reaches (its pointer handlers, or a child's
    /// parent's, take the press), and the object shown while it has the focus (an outline), if any.
    /// The marker is switched off until the button takes the focus.</summary>
    public void Add(GameObject item, GameObject? marker = null)
    {
        ArgumentNullException.ThrowIfNull(item);
        items.Add(item);
        markers.Add(marker);
        marker?.SetActive(false);
    }

    public int Count => items.Count;

    /// <summary>The focused button, or null before the group was first shown.</summary>
    public GameObject? Focused => focused >= 0 ? items[focused] : null;

    /// <summary>Moves the focus to a button of the group (none when it is not one).</summary>
    public void Focus(GameObject item)
    {
        int i = items.IndexOf(item);
        if (i >= 0)
            SetFocus(i);
    }

    internal GameObject ItemAt(int i) => items[i];

    internal bool IsShown()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].ActiveInHierarchy && !items[i].IsDestroyed)
                return true;
        }
        return false;
    }

    /// <summary>Focuses the first active button.</summary>
    internal void FocusFirstShown()
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].ActiveInHierarchy)
            {
                SetFocus(i);
                return;
            }
        }
    }

    /// <summary>Steps the focus by one (<paramref name="step"/> +1 or −1) to the next button a tap
    /// could reach, wrapping round; stays where it is when no other can be reached.</summary>
    internal void Move(int step, UISystem ui)
    {
        int n = items.Count;
        if (n == 0)
            return;
        int from = focused < 0 ? (step > 0 ? n - 1 : 0) : focused;
        for (int k = 1; k <= n; k++)
        {
            int i = ((from + step * k) % n + n) % n;
            if (ui.IsReachable(items[i]))
            {
                SetFocus(i);
                return;
            }
        }
    }

    private void SetFocus(int i)
    {
        if (i == focused)
            return;
        if (focused >= 0 && markers[focused] is { } old && !old.IsDestroyed)
            old.SetActive(false);
        focused = i;
        if (markers[i] is { } marker && !marker.IsDestroyed)
            marker.SetActive(true);
    }

    internal override void EngineRegister()
    {
        system = Host.GetSystem<UISystem>();
        system.Register(this);
    }

    internal override void EngineDestroy() => system?.Unregister(this);
}
