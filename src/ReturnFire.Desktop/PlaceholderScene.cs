using ReturnFire.Engine;

namespace ReturnFire.Desktop;

/// <summary>A stand-in scene until the game's own is wired in: a few objects that turn.</summary>
internal static class PlaceholderScene
{
    public static void Register(EngineHost host) =>
        host.Scenes.Register("Placeholder", static scene =>
        {
            for (int i = 0; i < 8; i++)
            {
                var go = scene.CreateObject($"Spinner {i}");
                go.Transform.Position = new Vec3(i - 3.5f, 0f, 5f);
                go.AddComponent(new Spinner { degreesPerSecond = 30f + 10f * i });
            }
        });

    private sealed class Spinner : Behaviour
    {
        public float degreesPerSecond;

        protected override void OnUpdate() => Transform.Rotate(new Vec3(0f, degreesPerSecond * Time.DeltaTime, 0f));
    }
}
