using System.Globalization;
using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Editor;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;
using ReturnFire.Engine.Wiring;

namespace ReturnFire.Desktop;

/// <summary>
/// P in the editor: the level as it stands played in the editor's window as the game plays it, on
/// a catalogue that holds only it, a save of its own in memory (the player's is never touched) and
/// without adverts. The menu's tap is made for the designer, so the walk starts as soon as the
/// level stands; from there every rule of the game holds. Escape ends the play.
/// </summary>
internal static class EditorPlay
{
    /// <summary>Plays until Escape or the window's close; a level that cannot be played is said and nothing runs.</summary>
    public static void Run(WindowApp window, LevelDocument document)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rf-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            EngineHost host;
            GameScene game;
            try
            {
                host = CreateHost(document, Path.Combine(folder, "content"), out game);
            }
            catch (ContentError e)
            {
                Console.Error.WriteLine($"the level cannot be played: {e.Message}");
                return;
            }
            using (host)
            {
                Console.Error.WriteLine($"playing {document.Level.Source} as the game plays it; Escape returns to the editor");
                window.RunInside(host, new RunReport(), () => host.Input.GetKeyDown(Key.Escape));
                string came = (game.Player?.SplinePercent ?? 0.0).ToString("0.0%", CultureInfo.InvariantCulture);
                Console.Error.WriteLine($"back to the editor; the walker had come {came} of the way");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The game on <paramref name="document"/>'s level, written into <paramref name="content"/> (a
    /// folder of its own), in a host of the window's size that starts into play by itself.
    /// </summary>
    /// <exception cref="ContentError">The level as it stands cannot be loaded.</exception>
    public static EngineHost CreateHost(LevelDocument document, string content, out GameScene game)
    {
        BotProof.WriteContent(document, content);
        var library = ContentLibrary.Load(content);
        var host = new EngineHost(new EngineOptions
        {
            Exceptions = ExceptionPolicy.LogAndContinue,
            Log = Console.Error.WriteLine,
            ScreenWidth = WindowApp.DefaultWidth,
            ScreenHeight = WindowApp.DefaultHeight,
        });
        host.UseStorage(KeyValueStore.InMemory());
        host.GetSystem<MediationSystem>().Fill = AdFill.Off;
        game = GameScene.FromContent(library);
        game.Register(host);
        host.Scenes.LoadNow(0);
        var screens = game.Screens!;
        host.CreateObject("Straight Into Play").AddComponent(new StraightIntoPlay
        {
            flow = game.Flow!,
            inGame = game.Assets.States.inGameState!,
            play = screens.PlayButton.onClickEvent,
        });
        return host;
    }

    /// <summary>Makes the menu's tap each frame until the game is in play, then stands aside: the
    /// flow itself says when the menu will take the tap (open, no curtain over it), and later
    /// menus (after a win or a loss) wait for the designer as they would for a player.</summary>
    private sealed class StraightIntoPlay : Behaviour
    {
        public GameStateMachine flow = null!;
        public GameStateAsset inGame = null!;
        public EventChannel play = null!;

        protected override void OnUpdate()
        {
            if (ReferenceEquals(flow.CurrentState, inGame))
            {
                Enabled = false;
                return;
            }
            play.Raise();
        }
    }
}
