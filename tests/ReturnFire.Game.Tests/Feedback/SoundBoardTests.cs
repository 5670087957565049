/*
 * Checks that the static SoundBoard.Play reaches the board of the current host, with the right
 * clip, volume and pitch. Each Rig swaps the audio device for a recording one, so the tests read
 * what was played from Sink.Plays. Because Play takes no host, a test that holds several rigs must
 * call MakeCurrent on the one it means before playing.
 */
using ReturnFire.Engine;
using ReturnFire.Engine.Audio;
using ReturnFire.Game.Feedback;

namespace ReturnFire.Game.Tests.Feedback;

public class SoundBoardTests
{
    /// <summary>A host with a board whose every sound is a short click, heard by a recording.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host;
        public readonly RecordingAudioDevice Sink = new();
        public readonly SoundBoard Board;

        public Rig(ulong seed, bool withBoard = true)
        {
            Host = new EngineHost(new EngineOptions { Seed = seed });
            var audio = Host.GetSystem<AudioSystem>();
            audio.Device = Sink;
            Board = new SoundBoard();
            // Each clip is named after its enum member and set at volume 0.5; the assertions tell
            // plays apart by that name and expect that volume.
            for (int i = 0; i < SoundBoard.SoundCount; i++)
                Board.Set((GameSound)i, audio.Load(new Sound(((GameSound)i).ToString(), new float[] { 0.5f, 0f }, 8000)), 0.5f);
            // The board is filled either way, but without the component in the scene plays must
            // reach no device.
            if (withBoard)
                Host.CreateObject("board").AddComponent(Board);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_play_takes_its_sound_volume_and_a_pitch_from_the_board_s_own_stream()
    {
        using var a = new Rig(seed: 7);
        using var b = new Rig(seed: 7);
        using var fresh = new Rig(seed: 7, withBoard: false);
        a.Host.MakeCurrent();
        for (int i = 0; i < 50; i++)
            SoundBoard.Play(GameSound.Explosion);
        SoundBoard.Play(GameSound.Door);
        b.Host.MakeCurrent();
        // 51 plays match the other rig's 50 explosions and one door, so the two pitch lists have
        // equal length and differ only in the last sound.
        for (int i = 0; i < 51; i++)
            SoundBoard.Play(GameSound.Explosion);

        Assert.Equal(51, a.Sink.Count(a.Board.clips[(int)GameSound.Explosion]!.Sound) + a.Sink.Count(a.Board.clips[(int)GameSound.Door]!.Sound));
        Assert.Equal("Door", a.Sink.Plays[^1].Sound.Name);
        var pitches = a.Sink.Plays.Select(p => p.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 0.94f, 1.06f));
        Assert.True(pitches.Distinct().Count() > 40);
        Assert.All(a.Sink.Plays, p => Assert.Equal(0.5f, p.Volume));
        // The same seed gives the same pitches, whatever the sounds were.
        Assert.Equal(pitches, b.Sink.Plays.Select(p => p.Pitch));
        // Gameplay randomness is untouched by the plays.
        Assert.Equal(fresh.Host.Rng.NextUInt(), a.Host.Rng.NextUInt());
    }

    [Fact]
    public void A_scene_without_a_board_or_a_sound_without_a_clip_is_silent()
    {
        using var none = new Rig(seed: 1, withBoard: false);
        none.Host.MakeCurrent();
        SoundBoard.Play(GameSound.Gunshot);
        Assert.Empty(none.Sink.Plays);

        using var partial = new Rig(seed: 1);
        partial.Board.clips[(int)GameSound.Jump] = null;
        // The rig built last receives these plays without a MakeCurrent call. Jump has lost its
        // clip, so Catch must be the only record.
        SoundBoard.Play(GameSound.Jump);
        SoundBoard.Play(GameSound.Catch);
        Assert.Equal("Catch", Assert.Single(partial.Sink.Plays).Sound.Name);
    }
}
