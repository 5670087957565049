using ReturnFire.Content;
using ReturnFire.Content.Levels;
using ReturnFire.Content.Scene;
using ReturnFire.Editor;
using ReturnFire.Engine;
using ReturnFire.Engine.Mediation;
using ReturnFire.Engine.Storage;

namespace ReturnFire.Desktop;

/// <summary>
/// P in the editor: the level as it stands played in the editor's window as the game plays it,
/// from the menu of a catalogue that holds only it, on a save of its own in memory (the player's is
/// never touched) and without adverts. Escape ends the play.
/// </summary>
internal static class EditorPlay
{
    /// <summary>Plays until Escape or the window's close; a level that cannot be played is said and nothing runs.</summary>
    public static void Run(WindowApp window, LevelDocument document)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rf-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            string content = Path.Combine(folder, "content");
            BotProof.WriteContent(document, content);
            ContentLibrary library;
            try
            {
                library = ContentLibrary.Load(content);
            }
            catch (ContentError e)
            {
                Console.Error.WriteLine($"the level cannot be played: {e.Message}");
                return;
            }
            using var host = new EngineHost(new EngineOptions
            {
                Exceptions = ExceptionPolicy.LogAndContinue,
                Log = Console.Error.WriteLine,
                ScreenWidth = WindowApp.DefaultWidth,
                ScreenHeight = WindowApp.DefaultHeight,
            });
            host.UseStorage(KeyValueStore.InMemory());
            host.GetSystem<MediationSystem>().Fill = AdFill.Off;
            var game = GameScene.FromContent(library);
            game.Register(host);
            host.Scenes.LoadNow(0);
            Console.Error.WriteLine($"playing {document.Level.Source} as the game plays it; Escape returns to the editor");
            window.RunInside(host, new RunReport(), () => host.Input.GetKeyDown(Key.Escape));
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
}
