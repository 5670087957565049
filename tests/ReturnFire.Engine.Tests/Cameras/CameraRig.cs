/*
 * Gives the camera tests a small engine host whose main camera carries a brain, so that a test
 * only adds targets and virtual cameras, runs frames and reads CameraPosition. Disposing the rig
 * disposes the host it owns.
 */
using ReturnFire.Engine.Cameras;
using ReturnFire.Engine.Rendering;

namespace ReturnFire.Engine.Tests.Cameras;

/// <summary>A host with a rendering camera and its brain, and helpers to add virtual cameras.</summary>
internal sealed class CameraRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Without a blend the brain cuts, so a newly live camera's position can be read after one
    /// frame.
    /// </summary>
    public CameraRig(CameraBlendDefinition? blend = null)
    {
        Host = new EngineHost();
        var main = Host.CreateObject("Main Camera");
        main.Tag = Camera.MainCameraTag;
        Camera = main.AddComponent(new Camera());
        Brain = main.AddComponent(new CameraBrain { defaultBlend = blend ?? CameraBlendDefinition.Cut });
    }

    public EngineHost Host { get; }
    public Camera Camera { get; }
    public CameraBrain Brain { get; }

    public Vec3 CameraPosition => Camera.Transform.Position;

    public Transform Target(string name, Vec3 at)
    {
        var go = Host.CreateObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// The position is a world position, so a child camera stands at the given point wherever its
    /// parent is.
    /// </summary>
    public VirtualCamera Virtual(string name, Vec3 at, int priority = 10, Transform? parent = null)
    {
        var go = Host.CreateObject(name, parent);
        go.Transform.Position = at;
        return go.AddComponent(new VirtualCamera { priority = priority });
    }

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Dispose() => Host.Dispose();
}
