using ReturnFire.Engine;
using ReturnFire.Engine.UI;

namespace ReturnFire.Editor.Window;

/// <summary>A panel's button: a click calls <see cref="onClick"/>.</summary>
internal sealed class EditorButton : Behaviour, IPointerClickHandler
{
    public Action? onClick;

    public Image? face;
    public Text? caption;

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
