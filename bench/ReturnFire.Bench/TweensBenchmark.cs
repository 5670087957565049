using ReturnFire.Engine;
using ReturnFire.Engine.Tweening;

namespace ReturnFire.Bench;

/// <summary>
/// 10,000 running float tweens with out-elastic easing, looping endlessly with staggered lengths,
/// against a plain loop that advances the same clocks and evaluates the same ease into the same
/// fields. Allocation is measured in the steady state and while 100 tweens a frame are made and
/// killed.
/// </summary>
public sealed class TweensBenchmark : IBenchmark
{
    private const int TweenCount = 10000;
    private const int ChurnPerFrame = 100;
    private const float Dt = 1f / 60f;

    public string Name => "tweens";

    public void Run(Figures figures)
    {
        using var host = new EngineHost();
        var tweens = host.GetSystem<TweenSystem>();
        var cells = new Cell[TweenCount];
        var durations = new float[TweenCount];
        var elapsed = new float[TweenCount];
        for (int i = 0; i < TweenCount; i++)
        {
            cells[i] = new Cell();
            durations[i] = 0.5f + (i % 100) * 0.01f;
            tweens.To(cells[i], static c => c.value, static (c, v) => c.value = v, 1f, durations[i])
                .Ease(Ease.OutElastic).Loops(Tween.Endless);
        }
        host.Step(Dt);

        // The same work written by hand: each tween's clock, its wrap into the next pass, the
        // ease and the write, from 0 to 1.
        void Raw()
        {
            for (int i = 0; i < cells.Length; i++)
            {
                float d = durations[i];
                float e = elapsed[i] + Dt;
                if (e >= d)
                    e -= d;
                elapsed[i] = e;
                cells[i].value = 0f + (1f - 0f) * Easing.OutElastic(e / d);
            }
        }
        void Engine() => host.Step(Dt);

        double raw = Measure.MedianMs(Raw, 200, 15, 60);
        double engine = Measure.MedianMs(Engine, 200, 15, 60);
        double alloc = Measure.AllocatedPerCall(Engine, 600);

        var churnCells = new Cell[ChurnPerFrame];
        var churnHandles = new TweenHandle[ChurnPerFrame];
        for (int i = 0; i < ChurnPerFrame; i++)
            churnCells[i] = new Cell();
        void Churn()
        {
            for (int i = 0; i < ChurnPerFrame; i++)
            {
                churnHandles[i].Kill();
                churnHandles[i] = tweens.To(churnCells[i], static c => c.value, static (c, v) => c.value = v, 1f, 0.5f)
                    .Ease(Ease.OutElastic);
            }
            host.Step(Dt);
        }
        for (int i = 0; i < 120; i++)
            Churn();
        double churnAlloc = Measure.AllocatedPerCall(Churn, 600);

        figures.Print("engine_ms", engine);
        figures.Print("raw_ms", raw);
        figures.Print("ratio", engine / raw);
        figures.Print("alloc_bytes_per_frame", alloc);
        figures.Print("churn_alloc_bytes_per_frame", churnAlloc);
    }

    private sealed class Cell
    {
        public float value;
    }
}
