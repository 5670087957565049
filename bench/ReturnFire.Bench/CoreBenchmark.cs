/*
 * Times a host frame that updates a crowd of objects against a bare loop over the same components,
 * so the ratio shows what the engine adds around each call. Both sides end in the same Drift
 * method and move the same transforms, the loop first and the host after it. Allocation is counted
 * last, when the timed frames have already warmed the host.
 */
using ReturnFire.Engine;

namespace ReturnFire.Bench;

/// <summary>5,000 active objects, each with one per-frame behaviour, against a plain loop calling the same method.</summary>
public sealed class CoreBenchmark : IBenchmark
{
    private const int ObjectCount = 5000;

    public string Name => "core";

    public void Run(Figures figures)
    {
        using var host = new EngineHost();
        var drifters = new Drifter[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            var go = host.CreateObject($"Drifter {i}");
            drifters[i] = go.AddComponent(new Drifter { velocity = new Vec3(0.1f * (i % 7), 0.2f, 0.05f * (i % 3)) });
        }
        host.Step(1f / 60f);

        // The plain loop calls the very method the behaviours' per-frame call makes.
        void Raw()
        {
            for (int i = 0; i < drifters.Length; i++)
                drifters[i].Drift(1f / 60f);
        }
        void Engine() => host.Step(1f / 60f);

        double raw = Measure.MedianMs(Raw, 200, 15, 60);
        double engine = Measure.MedianMs(Engine, 200, 15, 60);
        double alloc = Measure.AllocatedPerCall(Engine, 600);

        figures.Print("engine_ms", engine);
        figures.Print("raw_ms", raw);
        figures.Print("ratio", engine / raw);
        figures.Print("alloc_bytes_per_frame", alloc);
    }

    private sealed class Drifter : Behaviour
    {
        public Vec3 velocity;

        protected override void OnUpdate() => Drift(Time.DeltaTime);

        public void Drift(float dt)
        {
            var p = Transform.LocalPosition + velocity * dt;
            // Only the height wraps: 10.1 becomes -9.9, while X and Z go on drifting for as long
            // as frames run.
            if (p.Y > 10f)
                p.Y -= 20f;
            Transform.LocalPosition = p;
        }
    }
}
