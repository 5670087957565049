using System.Runtime.InteropServices;
using ReturnFire.Desktop.Audio;

namespace ReturnFire.Desktop.Tests;

/// <summary>Each run is a program of its own, with its own window and its own sound settings, so these
/// run beside the other tests rather than with the window tests of this process.</summary>
public class AudioDeviceTests
{
    /// <summary>Sound servers unreachable and a sound-card configuration with no devices: a machine
    /// without sound, as a server or a virtual display is.</summary>
    private static Dictionary<string, string?> NoSoundCard(TempFolder dir)
    {
        string config = dir.File("no-cards.conf");
        File.WriteAllText(config, "");
        return new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = dir.File("no-server"),
            ["PIPEWIRE_REMOTE"] = dir.File("no-server"),
            ["JACK_NO_START_SERVER"] = "1",
        };
    }

    private static int Lines(string output) =>
        output.Split('\n').Count(l => l.Trim() == RaylibAudioDevice.NoDeviceLine);

    [WindowFact]
    public void Without_a_sound_card_the_window_plays_silently_after_one_line_and_headless_runs_open_no_device()
    {
        using var dir = new TempFolder();
        var env = NoSoundCard(dir);
        var (code, output) = ProgramRun.StartWith(env, "--autoplay", "--frames", "90", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Equal(1, Lines(output));
        // Nothing else about the missing device reaches the output: the sound libraries' own lines are held back.
        Assert.DoesNotContain("ALSA", output);
        Assert.DoesNotContain("AUDIO:", output);

        (code, output) = ProgramRun.StartWith(env, "--headless", "--autoplay", "--frames", "90", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Equal(0, Lines(output));
    }

    [NullSoundCardFact]
    public void With_a_sound_card_the_game_s_sounds_and_music_play_on_it()
    {
        using var dir = new TempFolder();
        string config = dir.File("null-card.conf");
        File.WriteAllText(config, "pcm.!default { type null }\n");
        var env = new Dictionary<string, string?>
        {
            ["ALSA_CONFIG_PATH"] = config,
            ["PULSE_SERVER"] = dir.File("no-server"),
            ["PIPEWIRE_REMOTE"] = dir.File("no-server"),
        };
        // Long enough for the bot to start a level and the first shots, catches and the music stream to wrap.
        var (code, output) = ProgramRun.StartWith(env, "--autoplay", "--seconds", "12", "--data-dir", dir.Path);
        Assert.True(code == 0, output);
        Assert.Equal(0, Lines(output));
    }
}

/// <summary>A window test that stands in a sound card which discards what it plays (ALSA's null
/// device): it needs a display and Linux's ALSA library, and says so when skipped.</summary>
public sealed class NullSoundCardFactAttribute : FactAttribute
{
    public NullSoundCardFactAttribute()
    {
        HeldDisplay.Hold();
        if (WindowApp.DisplayProblem() is string problem)
            Skip = $"needs a display ({problem}); CI provides one with xvfb-run";
        else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
            Skip = "needs Linux's ALSA library (libasound.so.2) for a stand-in sound card";
        else
            NativeLibrary.Free(alsa);
    }
}
