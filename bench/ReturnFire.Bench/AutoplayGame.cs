using ReturnFire.Content;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Bench;

/// <summary>
/// The game as <c>--headless --autoplay</c> builds it, on a new in-memory save: a host that logs
/// nothing and keeps going past a callback's exception, the game scene registered with the bot's
/// input. The caller loads the first scene and hands the host the bot's input when it starts.
/// </summary>
internal static class AutoplayGame
{
    public static (EngineHost Host, GameScene Game, ScriptedInput Bot) Create(ContentLibrary content)
    {
        var host = new EngineHost(new EngineOptions { Seed = 1, Exceptions = ExceptionPolicy.LogAndContinue, Log = static _ => { } });
        host.UseStorage(KeyValueStore.InMemory());
        var bot = new ScriptedInput();
        var game = GameScene.FromContent(content);
        game.BotInput = bot;
        game.Register(host);
        return (host, game, bot);
    }
}
