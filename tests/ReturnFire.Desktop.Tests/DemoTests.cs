/*
 * Builds each demo in DemoRegistry.All inside an engine host with no window and steps it for 90
 * frames of 1/60 s, 1.5 s of game time. Names feeds the theory, so a demo that breaks fails under
 * its own name.
 */
using ReturnFire.Desktop.Demos;
using ReturnFire.Engine;

namespace ReturnFire.Desktop.Tests;

public class DemoTests
{
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var demo in DemoRegistry.All)
            data.Add(demo.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_demo_builds_and_runs_headless_without_an_exception(string name)
    {
        var lines = new List<string>();
        using var host = new EngineHost(new EngineOptions { Exceptions = ExceptionPolicy.LogAndContinue, Log = lines.Add });
        var demo = DemoRegistry.Find(name)!;
        host.Scenes.Register(demo.Name, demo.Build);
        host.Scenes.LoadNow(0);
        for (int i = 0; i < 90; i++)
            host.Step(1f / 60f);
        // LogAndContinue keeps the host stepping after an exception, so a failure appears only
        // here, as a count with the logged lines for its message.
        Assert.True(host.ExceptionCount == 0, string.Join("\n", lines));
        Assert.Equal(demo.Name, host.Scenes.ActiveScene.Name);
        Assert.True(host.Scenes.ActiveScene.RootCount > 0, "the demo built nothing");
    }
}
