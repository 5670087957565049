using ReturnFire.Engine;
using ReturnFire.Game.Levels;

namespace ReturnFire.Content.Levels;

/// <summary>
/// A level built from its file in a host of its own, without a window, for the level tools and
/// the checks. The host that was current on the thread before is current again after disposal, so
/// the game can check content while it runs.
/// </summary>
public sealed class HeadlessLevel : IDisposable
{
    private readonly EngineHost? previous;

    public HeadlessLevel(LevelFile file, IEnemyFactory? enemies = null)
    {
        previous = EngineHost.CurrentOrNull;
        Host = new EngineHost(new EngineOptions { Log = static _ => { } });
        try
        {
            Level = Host.Instantiate<Kob_Level>(LevelTemplateBuilder.Build(file, enemies));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public EngineHost Host { get; }
    public Kob_Level Level { get; }

    public void Dispose()
    {
        Host.Dispose();
        previous?.MakeCurrent();
    }
}
