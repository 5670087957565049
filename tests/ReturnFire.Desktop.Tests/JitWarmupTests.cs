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
}
