/*
 * Checks the game's sounds in two ways: each clip by itself, for loudness, length and
 * repeatability, and the clips as a running game plays them. The first class plays a clip through
 * a recording device on a bare host and measures what was rendered. The second lets a scripted bot
 * win real levels, then compares the recorded plays with the counters the game keeps. Autoplay
 * builds and steps that whole game, and its caller must dispose the returned Run, which owns the
 * host.
 */
using ReturnFire.Content.Audio;
using ReturnFire.Content.Scene;
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Engine.Storage;
using ReturnFire.Game.Core;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Content.Tests.Audio;

public class GameSoundsTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<GameSound> Sounds()
    {
        var data = new TheoryData<GameSound>();
        foreach (var s in Enum.GetValues<GameSound>())
            data.Add(s);
        return data;
    }

    /// <summary>Plays <paramref name="sound"/> once at full volume and renders what was heard.</summary>
    private static float[] Heard(Sound sound)
    {
        using var host = new EngineHost();
        var sink = new RecordingAudioDevice();
        var audio = host.GetSystem<AudioSystem>();
        audio.Device = sink;
        audio.Play(audio.Load(sound));
        // The division is cut to a whole number, so two frames are added to carry the clip past
        // its end: 0.51 s gives 30 + 2 frames, or about 0.53 s.
        host.RunFrames((int)(sound.Duration / Frame) + 2, Frame);
        return sink.Render(sound.SampleRate);
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_heard_neither_silent_nor_clipped(GameSound which)
    {
        var sound = GameSounds.Get(which);
        var heard = Heard(sound);
        float peak = Synth.Peak(heard);
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.True(Synth.Rms(heard) > 0.02f, $"{which} is too quiet: rms {Synth.Rms(heard)}");
        Assert.InRange(sound.Duration, 0.03f, 2f);
        // It ends in silence, not cut off mid-wave.
        Assert.True(MathF.Abs(sound.Samples[^1]) < 0.01f);
        Assert.True(GameSounds.Volume(which) is > 0f and <= 1f);
    }

    [Fact]
    public void The_music_is_soft_unclipped_and_wraps_without_a_jump()
    {
        var music = GameSounds.Music;
        Assert.InRange(music.Duration, 4f, 30f);
        Assert.InRange(music.Peak, 0.2f, 0.6f);
        Assert.True(music.Rms > 0.03f);
        // On a loop the first sample follows the last, so a large step between the two would be
        // heard as a click.
        Assert.True(MathF.Abs(music.Samples[^1] - music.Samples[0]) < 0.02f);
    }

    [Fact]
    public void Sounds_are_made_the_same_every_time()
    {
        foreach (var which in new[] { GameSound.Gunshot, GameSound.PropBreak })
            Assert.Equal(GameSounds.Get(which).Samples.ToArray(), GameSounds.Build(which).Samples.ToArray());
    }
}

public class GameEventSoundTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// BoardPlays matches plays to clips by reference, so it counts correctly only while
    /// GameSounds.Get returns the same instance for a sound on each call.
    /// </summary>
    private sealed record Run(EngineHost Host, RecordingAudioDevice Sink, PlayCounters Counters) : IDisposable
    {
        /// <summary>How many times the game's own sounds (not haptic thumps) were played.</summary>
        public int BoardPlays => Sink.Plays.Count(p => Enum.GetValues<GameSound>().Any(s => ReferenceEquals(GameSounds.Get(s), p.Sound)));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>The bot plays from level <paramref name="level"/> until it has won <paramref name="wins"/>
    /// levels; <paramref name="mute"/> takes every clip off the board first.</summary>
    private static Run Autoplay(int level, int wins, bool mute = false)
    {
        var host = new EngineHost(new EngineOptions { Seed = 1, Log = static _ => { } });
        host.UseStorage(KeyValueStore.InMemory());
        var sink = new RecordingAudioDevice();
        host.GetSystem<AudioSystem>().Device = sink;
        var bot = new ScriptedInput();
        var game = GameScene.FromContent(ContentLibrary.Load());
        game.BotInput = bot;
        game.Register(host);
        host.Scenes.LoadNow(0);
        // Emptying the slots keeps the array's length, so the board stays in the scene with
        // nothing to play. It is done after the scene load, before the first step.
        if (mute)
            Array.Clear(SoundBoard.Instance.clips);
        // Levels are numbered from 1 here but their IDs from 0, so level 3 sets ID 2.
        game.Assets.LevelsBank.CurrentLevelID = level - 1;
        host.InputSource = bot;
        var counters = host.GetSystem<PlayCounters>();
        // The cap is 36,000 frames, ten minutes of game time, so a bot that gets stuck fails the
        // test instead of hanging it.
        for (int i = 0; i < 60 * 60 * 10 && counters.levelsWon < wins; i++)
            host.Step(Frame);
        var run = new Run(host, sink, counters);
        if (counters.levelsWon < wins)
        {
            // The caller never receives the run on this path, so the host has to be released here
            // before the assertion throws.
            run.Dispose();
            Assert.Fail($"The bot won {counters.levelsWon} of {wins} levels from level {level}.");
        }
        return run;
    }

    [Fact]
    public void Autoplaying_levels_three_and_four_plays_each_event_its_own_sound()
    {
        // Level 3 has a jump field, level 4 a door; both have rocket launchers.
        using var run = Autoplay(3, wins: 2);
        var (sink, counters) = (run.Sink, run.Counters);

        int Count(GameSound s) => sink.Count(GameSounds.Get(s));
        Assert.Equal(counters.bulletsCaught, Count(GameSound.Catch));
        Assert.True(Count(GameSound.RocketLaunch) >= 1);
        // A projectile must be launched before it can be caught, but not each one launched is
        // caught, hence a lower bound and no equality.
        Assert.True(Count(GameSound.Gunshot) + Count(GameSound.RocketLaunch) >= counters.bulletsCaught);
        // One release may send several held bullets with a single whoosh, so the count may be
        // lower than the bullets sent.
        Assert.InRange(Count(GameSound.ReleaseWhoosh), 1, counters.bulletsSent);
        Assert.True(Count(GameSound.BulletHit) >= 1);
        Assert.True(Count(GameSound.Explosion) >= 1);
        // A sent projectile strikes or blows up once, and so does each explosive barrel of the two levels.
        var content = ContentLibrary.Load();
        // Skipping two and taking two across all chapters picks levels three and four, the same
        // two the bot has just won.
        var files = content.Catalogue.Chapters.SelectMany(c => c.Levels).Skip(2).Take(2);
        int barrels = files.Sum(f => content.Level(f.File).Barrels.Count);
        Assert.True(Count(GameSound.BulletHit) + Count(GameSound.Explosion) <= counters.bulletsSent + barrels);
        Assert.Equal(1, Count(GameSound.Jump));
        Assert.Equal(1, Count(GameSound.Door));
        Assert.Equal(2, Count(GameSound.WinJingle));
        // A tap on the menu for each level started, a tap on the win screen between the two levels.
        Assert.Equal(counters.levelsStarted + 1, Count(GameSound.UiClick));
        Assert.Same(GameSounds.Music, sink.Music);

        var board = SoundBoard.Instance;
        foreach (var play in sink.Plays)
        {
            Assert.InRange(play.Pitch, 1f - board.pitchVariation, 1f + board.pitchVariation);
            Assert.True(play.Volume > 0f);
        }
    }

    [Fact]
    public void The_bot_wins_a_level_the_same_way_with_sound_and_without()
    {
        using var loud = Autoplay(4, wins: 1);
        using var mute = Autoplay(4, wins: 1, mute: true);
        // Without this check the comparison below would also pass if neither run had played a
        // sound.
        Assert.True(loud.BoardPlays > 10);
        Assert.Equal(0, mute.BoardPlays);
        var (a, b) = (loud.Counters, mute.Counters);
        // Drawing the next random number from each host shows that both generators are in step:
        // one extra draw made for sound would shift it, even if the counters still agreed.
        Assert.Equal(
            (loud.Host.Time.FrameCount, a.bulletsCaught, a.bulletsSent, a.victimsKilled, loud.Host.Rng.NextUInt()),
            (mute.Host.Time.FrameCount, b.bulletsCaught, b.bulletsSent, b.victimsKilled, mute.Host.Rng.NextUInt()));
    }
}
