using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;
using ReturnFire.Engine.UI;

namespace ReturnFire.Game.Feedback;

/// <summary>A debug marker: where in the world a UI rectangle lies, one camera depth away (drawn by the debug overlay).</summary>
public class UiToWorldTest : Behaviour
{
    /// <summary>Radius of the marker drawn at <see cref="worldPos"/> (world units).</summary>
    public const float MarkerRadius = 0.3f;

    public RectTransform? rectTransform;
    public Vec3 worldPos;

    /// <summary>Depth in front of the camera (world units) when the rectangle's own z gives none.</summary>
    public float depth = 2f;

    protected override void OnCreate() => rectTransform = GetComponent<RectTransform>();

    protected override void OnUpdate()
    {
        var cam = Camera.Main;
        if (cam is null || rectTransform is null)
            return;
        var screen = rectTransform.Transform.Position;
        worldPos = cam.ScreenToWorldPoint(screen with { Z = screen.Z > cam.Near ? screen.Z : depth });
    }
}
