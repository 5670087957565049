using ReturnFire.Engine;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Game.Feedback;

/// <summary>Scrolls the base texture of some materials upward, endlessly.</summary>
public class MatPanningController : Behaviour
{
    /// <summary>Texture lengths per second of scaled time.</summary>
    public float speed = 1f;
    public Material[] mats = Array.Empty<Material>();
    public Vec2 currentOffset;

    protected override void OnUpdate()
    {
        currentOffset.Y += Time.DeltaTime * speed;
        for (int i = 0; i < mats.Length; i++)
            mats[i].MainTextureOffset = currentOffset;
    }
}
