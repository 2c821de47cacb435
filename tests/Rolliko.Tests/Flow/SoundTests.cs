/*
 * Checks the sound requests the game queues and the state it shows for its speaker. Each test
 * starts a headless game, drives it by presses, frames or direct calls, then drains the queued
 * cues and compares their names and frame numbers. The queue is shared by the whole run, so a test
 * empties it just before the action it cares about. Frame numbers come from the game's manual
 * clock, which lets the expectations be exact instead of timed.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>What the game asks of the sound: cues on their frames, the music of the moment, an honest speaker.</summary>
public class SoundTests
{
    /// <summary>
    /// Taking removes the cues, so a call whose result is dropped throws away what came before, and
    /// the next call returns only newer ones.
    /// </summary>
    private static List<AudioCue> Take(HeadlessGame g)
    {
        var list = new List<AudioCue>();
        while (g.Runtime.Audio.TryTake(out var c)) list.Add(c);
        return list;
    }

    [Fact]
    public void Start_and_the_first_jump_ask_for_their_cues_in_their_own_frames_and_the_music_follows_the_screen()
    {
        using var g = HeadlessGame.Start();
        g.Frame();
        Assert.Equal(Music.Start, g.Runtime.Audio.Music);
        Take(g);
        g.Press("Start");
        var pressed = g.Clock.FrameCount;
        Assert.Contains(new AudioCue(Cues.Button, pressed), Take(g));
        g.RunFor(0.2f);
        Assert.Equal(Music.Tutorial, g.Runtime.Audio.Music);
        Assert.True(g.RunUntil(() => g.Object("Player").Require<PlayerJump>() is { Enabled: true, isFalling: false }, 5f));
        Take(g);
        g.Runtime.Input.Press(new System.Numerics.Vector2(540, 1400));
        g.Frame();
        // Read after the frame has run, because the press is acted on during that frame and the
        // cue carries its number.
        var jumped = g.Clock.FrameCount;
        Assert.True(g.Object("Player").Require<PlayerJump>().isFalling);
        Assert.Contains(new AudioCue(Cues.Jump, jumped), Take(g));
    }

    [Fact]
    public void The_start_screen_is_silent_until_the_player_does_something()
    {
        // The chef settles onto the start board on his own: no landing sound for that.
        using var g = HeadlessGame.Start();
        g.RunFor(3f);
        Assert.Empty(Take(g));
    }

    [Fact]
    public void A_knock_out_stings_on_its_frame_and_a_new_best_sounds_with_the_game_over_screen()
    {
        using var g = FirstMinuteTests.Ready();
        // Gives the run a score before the knock-out, so the game over has a new best to announce.
        g.Scene.FindComponent<ScoreManager>()!.scorenormal = 5;
        Take(g);
        var cues = new List<AudioCue>();
        // -1 means not seen yet. The hit keeps the first frame its marker is active, while a
        // positive shown ends the run.
        long hit = -1, shown = -1;
        Assert.True(g.RunUntil(() =>
        {
            if (hit < 0 && g.Object("HitMarker").ActiveInHierarchy) hit = g.Clock.FrameCount;
            cues.AddRange(Take(g));
            if (g.Game.IsShown("gameoverr")) shown = g.Clock.FrameCount;
            return shown > 0;
        }, 20f));
        g.Frame();
        cues.AddRange(Take(g));
        Assert.Contains(new AudioCue(Cues.Sting, hit), cues);
        // The screen shows at the end of a frame; its cues come with the next one, within a frame of it.
        var over = Assert.Single(cues, c => c.Name == Cues.GameOver);
        Assert.InRange(over.Frame, shown, shown + 1);
        Assert.Contains(new AudioCue(Cues.NewBest, over.Frame), cues);
    }

    /// <summary>
    /// The pairs 19/20 and 59/60 pin both sides of a band's edge: 19 is still band2 and 20 is
    /// already band3. The largest int shows that the last band has no upper end.
    /// </summary>
    [Theory]
    [InlineData(1, Music.Tutorial)]
    [InlineData(2, "band1")]
    [InlineData(19, "band2")]
    [InlineData(20, "band3")]
    [InlineData(59, "band4")]
    [InlineData(60, "band5")]
    [InlineData(int.MaxValue, "band5")]
    public void Each_level_band_has_its_piece(int level, string piece) => Assert.Equal(piece, Music.ForLevel(level));

    [Fact]
    public void A_cue_asked_for_again_in_the_same_or_the_next_frame_sounds_once()
    {
        using var g = HeadlessGame.Start();
        g.Frame();
        Take(g);
        var first = g.Clock.FrameCount;
        for (var i = 0; i < 3; i++) g.Runtime.Audio.Play(Cues.Land);
        g.Runtime.Audio.Play(Cues.Score);
        g.Frame();
        // This request, one frame after the first, is dropped. The one at first + 2 sounds, so the
        // gap counts from the last cue that sounded, not from the last one asked for. Score shares
        // a frame with Land and still sounds, as repeats are judged by name.
        g.Runtime.Audio.Play(Cues.Land);
        g.Frame();
        g.Runtime.Audio.Play(Cues.Land);
        Assert.Equal([new(Cues.Land, first), new(Cues.Score, first), new(Cues.Land, first + 2)], Take(g).Where(c => c.Name is Cues.Land or Cues.Score));
    }

    [Fact]
    public void Without_a_sound_device_the_speaker_is_crossed_out_and_the_start_screen_says_so_until_the_first_start()
    {
        using var g = HeadlessGame.Start();
        g.Runtime.Audio.DeviceAbsent = true;
        g.Frame();
        var speaker = g.Object("StartSound").Require<Image>();
        var note = g.Object("NoSoundNote").Require<Label>();
        Assert.Equal(SoundButton.NoDeviceSprite, speaker.Sprite);
        Assert.True(note.Enabled);
        // Muting still works, and says muted.
        g.Press("StartSound");
        Assert.Equal(SoundButton.OffSprite, speaker.Sprite);
        g.Press("StartSound");
        Assert.Equal(SoundButton.NoDeviceSprite, speaker.Sprite);

        g.Press("Start");
        g.RunFor(0.2f);
        Assert.Equal(SoundButton.NoDeviceSprite, g.Object("HudSound").Require<Image>().Sprite);
        // Back on the start screen after a run, the note has been seen.
        g.Runtime.Scenes.Load(Scenes.Main);
        // The objects are looked up again below, since speaker and note were taken from the scene
        // before this load.
        g.RunFor(0.2f);
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.False(g.Object("NoSoundNote").Require<Label>().Enabled);
    }
}
