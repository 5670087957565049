namespace ReturnFire.Desktop.Tests;

public sealed class JitWarmupTests
{
    [Fact]
    public async Task The_warm_up_reaches_every_assembly_of_the_game_and_compiles_all_it_collects()
    {
        var methods = JitWarmup.CollectMethods(new[] { typeof(JitWarmup).Assembly });
        var assemblies = methods
            .Select(static m => System.Reflection.MethodBase.GetMethodFromHandle(m)!.Module.Assembly.GetName().Name)
            .ToHashSet();
        // Reached through references alone: the physics library is not named by the program.
        Assert.Superset(new HashSet<string?> { "ReturnFire.Desktop", "ReturnFire.Content", "ReturnFire.Game", "ReturnFire.Engine", "Jitter2", "Raylib-cs" }, assemblies);
        Assert.DoesNotContain(assemblies, static a => a!.StartsWith("System", StringComparison.Ordinal));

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
        public float Area(float side) => side * side;
    }

    [Fact]
    public async Task Interface_implementations_are_compiled_ahead_so_their_first_call_compiles_nothing()
    {
        await JitWarmup.Start(typeof(JitWarmupTests).Assembly).WaitAsync(TimeSpan.FromMinutes(2));
        IShape shape = new Square();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        float area = shape.Area(3f);
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal(9f, area);
        Assert.Equal(0, compiled);
    }
}
