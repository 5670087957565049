/*
 * Runs the registered "sound" demo in an engine host with scripted taps and a recording audio
 * device, then checks what was played and the resulting master volume.
 */
using ReturnFire.Content.Audio;
using ReturnFire.Desktop.Demos;
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Desktop.Tests;

public class SoundDemoTests
{
    [Fact]
    public void Buttons_play_their_sound_and_step_the_volumes()
    {
        using var host = new EngineHost();
        var sink = new RecordingAudioDevice();
        var audio = host.GetSystem<AudioSystem>();
        // Set before the scene loads, so music the scene starts reaches the recorder.
        audio.Device = sink;
        var demo = DemoRegistry.Find("sound")!;
        host.Scenes.Register(demo.Name, demo.Build);
        host.Scenes.LoadNow(0);
        var input = new ScriptedInput();
        host.InputSource = input;

        // The 540 × 960 view is the 1080 × 1920 canvas at half size: the first button, "GUNSHOT",
        // is centred at (−255, 260) from the top middle; "MASTER -" at (−380, 1430).
        input.Tap(new Vec2(270f - 127.5f, 130f)).WaitFrames(2).Tap(new Vec2(270f - 190f, 715f)).WaitFrames(2);
        // Ten frames leave room for both taps and their two-frame waits.
        host.RunFrames(10);

        Assert.Equal(1, sink.Count(GameSounds.Get(GameSound.Gunshot)));
        Assert.Equal(0.9f, audio.MasterVolume, 4);
        Assert.Same(GameSounds.Music, sink.Music);
    }
}
