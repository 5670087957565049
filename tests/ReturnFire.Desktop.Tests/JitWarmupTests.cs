namespace ReturnFire.Desktop.Tests;

public sealed class JitWarmupTests
{
    [Fact]
    public async Task The_warm_up_reaches_every_assembly_of_the_game_and_compiles_all_it_collects()
    {
        var methods = JitWarmup.CollectMethods(new[] { typeof(JitWarmup).Assembly });
        var assemblies = methods
            .Select(static m => m.Module.Assembly.GetName().Name)
            .ToHashSet();
        // Reached through references alone: the physics library is not named by the program.
        Assert.Superset(new HashSet<string?> { "ReturnFire.Desktop", "ReturnFire.Content", "ReturnFire.Game", "ReturnFire.Engine", "Jitter2", "Raylib-cs" }, assemblies);
        // Of the framework, only the generic instantiations the game's code names.
        Assert.All(methods.Where(static m => m.Module.Assembly.GetName().Name!.StartsWith("System", StringComparison.Ordinal)),
            static m => Assert.True(m.IsGenericMethod || m.DeclaringType!.IsGenericType, $"{m.DeclaringType}.{m.Name}"));

        int failed = await JitWarmup.Start(typeof(JitWarmup).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(0, failed);
    }

    private interface IShape
    {
        float Area(float side);
    }

    // Called nowhere but below, after the warm-up: the first call shows whether it was compiled ahead.
    private sealed class Square : IShape
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public float Area(float side) => side * side;
    }

    private static class Initialised
    {
        public static int Count;
    }

    // Its class constructor says when it runs; touched nowhere but below.
    private static class Palette
    {
        public static readonly float[] Steps = Make();

        private static float[] Make()
        {
            Initialised.Count++;
            return new[] { 0.25f, 0.5f };
        }
    }

    private sealed class Box<T> where T : class
    {
        private readonly List<T> items = new();

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public int Put(T item)
        {
            items.Add(item);
            return items.Count;
        }
    }

    private readonly struct Cell
    {
        public readonly int Value;

        public Cell(int value) => Value = value;
    }

    // Named below over a struct: its code for that struct is its own, not the shared one.
    private sealed class Grid<T> where T : struct
    {
        private readonly T[] cells = new T[4];

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public T Swap(int at, T value)
        {
            var old = cells[at];
            cells[at] = value;
            return old;
        }
    }

    [Fact]
    public async Task Interface_implementations_class_constructors_and_generic_code_are_compiled_ahead_and_constructors_run_only_when_needed()
    {
        await JitWarmup.Start(typeof(JitWarmupTests).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Equal(0, Initialised.Count);
        IShape shape = new Square();
        var box = new Box<string>();
        var grid = new Grid<Cell>();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        float area = shape.Area(3f);
        float step = Palette.Steps[1];
        int count = box.Put("a");
        int old = grid.Swap(2, new Cell(7)).Value;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal((9f, 0.5f, 1, 0, 1), (area, step, count, old, Initialised.Count));
        Assert.Equal(0, compiled);
    }
}
