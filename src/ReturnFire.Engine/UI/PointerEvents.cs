namespace ReturnFire.Engine.UI;

/// <summary>The pointer as a UI event sees it. One instance is reused for every event: read it
/// during the call, do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in view pixels (y down).</summary>
    public Vec2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began, in view pixels.</summary>
    public Vec2 PressPosition { get; internal set; }

    /// <summary>Movement since the last frame, in view pixels.</summary>
    public Vec2 Delta { get; internal set; }

    /// <summary>The object that took the current press, or null.</summary>
    public GameObject? PressedObject { get; internal set; }

    /// <summary>The object the pointer is over for enter and exit events, or null.</summary>
    public GameObject? HoveredObject { get; internal set; }

    /// <summary>The topmost graphic under the pointer this frame, interactable or not, or null.</summary>
    public Graphic? HitGraphic { get; internal set; }
}

/// <summary>The pointer went down on this object (or on a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>A press that this object took ended, wherever the pointer was lifted.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>The pointer went down and came up on this object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A held pointer moved onto this object, or was pressed on it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>The pointer moved off this object while held, or was lifted from it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
