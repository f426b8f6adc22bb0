/*
 * Drives the music queue through a headless room, whose clock moves just when a test runs frames,
 * and checks what reaches the listener sample by sample. Tracks puts constant-level clips under
 * the catalogue names, Player starts the queue, Record or a frame loop moves time on, and Runs
 * folds the recorded samples into stretches of one level. A level therefore names the track being
 * heard, and a stretch's length says how long it was heard. Clips must be in place before PlayAll
 * asks for them. Other tests read the channel, the stored preferences, the log or the bridge lines
 * instead of the mix.
 */
using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Mixes;
using Taleharp.Music;
using Taleharp.Platform;
using Taleharp.Testing;
using Taleharp.Ui;

namespace Taleharp.Tests.Music;

/// <summary>The queue on the music channel with the app's mixer on a manual clock, every sample of the mix recorded.</summary>
public sealed class MusicQueuePlayerTests : IDisposable
{
    private const int Rate = MixerAudioOutput.DefaultSampleRate;

    // Three music sounds of the catalogue, each a constant level of its own, so the mix tells which sounds, sample by sample.
    private static readonly string[] Names = [.. SoundCatalogue.AllSounds().Where(s => s.Category == Category.Music).Select(s => s.Name).Take(3)];
    /// <summary>
    /// Paired with Names by index. The levels stay apart after the rounding in Runs, and none is 0,
    /// so silence cannot be mistaken for a track.
    /// </summary>
    private static readonly float[] Levels = [0.1f, 0.2f, 0.3f];

    /// <summary>
    /// Held apart from the room so that a second room or store can be opened on the same
    /// preferences, as after a restart.
    /// </summary>
    private readonly MemoryPrefStore _prefs = new();
    private readonly HeadlessRoom _room;
    /// <summary>
    /// Grows over successive recordings, since Record appends and does not clear; a test that wants
    /// a fresh start clears it itself.
    /// </summary>
    private readonly List<float> _mix = [];

    public MusicQueuePlayerTests()
    {
        // Full music volume lets a clip of level 0.1 arrive in the mix as 0.1. The handler is
        // called by hand after the value is set, so the test does not depend on the slider raising
        // it.
        _room = new HeadlessRoom(_prefs, clipSeconds: 2);
        _room.Room.Audio.musicVolumeSlider.Value = 1f;
        _room.Room.Audio.OnSlide_MusicChangeVolume();
    }

    public void Dispose() => _room.Dispose();

    private MusicQueuePlayer Player => _room.Room.Extras.Music;

    private SoundChannel Music => _room.Room.MusicChannel;

    /// <summary>
    /// Takes one length per track, at most three, because the index also picks from Names and
    /// Levels. Tracks(1.0, 0.7) gives the first name 1 s at level 0.1 and the second 0.7 s at level
    /// 0.2.
    /// </summary>
    private void Tracks(params double[] seconds)
    {
        for (var i = 0; i < seconds.Length; i++)
        {
            _room.Host.Clips.Add(AssetPaths.ClipPath("Music", Names[i]), new ConstantClip(Names[i], seconds[i], Levels[i]));
        }
    }

    /// <summary>
    /// Samples are collected just while this runs, so time passed with a plain Advance leaves no
    /// trace in the mix. Two calls join up: 2.8 s and then 5.2 s make one stretch of 8 s.
    /// </summary>
    private void Record(double seconds)
    {
        _room.Host.Audio.Recording = _mix;
        _room.Host.Advance(seconds);
        _room.Host.Audio.Recording = null;
    }

    /// <summary>The mix as runs of one level: (level, frames), silence included.</summary>
    private List<(float Level, int Frames)> Runs()
    {
        var runs = new List<(float Level, int Frames)>();
        foreach (var s in _mix)
        {
            // Rounding to four places keeps tiny float differences from splitting a run, and it
            // lets the tests compare with literals such as 0.1f exactly. During a fade the level
            // keeps moving, so a fade shows up as many short runs.
            var level = MathF.Round(s, 4);
            if (runs.Count > 0 && runs[^1].Level == level)
            {
                // The entries are value tuples, so the last one is replaced by a longer copy, not
                // changed in place.
                runs[^1] = (level, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((level, 1));
            }
        }

        return runs;
    }

    /// <summary>
    /// The tracks last 3 s of the 4 s recorded, so the expected runs are three levels and then one
    /// second of silence. An extra, missing or misplaced sample at a join would change a run's
    /// length or add a run.
    /// </summary>
    [Fact]
    public void With_crossfade_0_three_tracks_join_sample_exactly_each_once_in_order()
    {
        Tracks(1.0, 0.7, 1.3);
        Player.CrossfadeSeconds = 0;
        Player.SetMode(QueueMode.Off);
        Player.PlayAll(Names);

        // The host runs a frame after the click, then frames only when the queue asks for one, a second apart at most, as an idle window draws
        // them, at odd times: the joins do not fall on a frame.
        _room.Host.Audio.Recording = _mix;
        _room.Host.RunFrame();
        var left = 4.0 - HeadlessHost.FrameSeconds;
        while (left > 1e-9)
        {
            // A step is at most 1.0123 s, and the added 0.0123 s makes the frame come later than
            // the queue asked for. The join must therefore already be arranged inside the audio
            // output, as no frame arrives on time to make it. The last step is cut to what is left
            // of the 4 s.
            var step = Math.Min(left, Math.Min(1.0, _room.Scene.NextFrameWanted) + 0.0123);
            _room.Host.RunFrame(step);
            left -= step;
        }

        _room.Host.Audio.Recording = null;
        var runs = Runs();
        Assert.Equal([(0.1f, Rate), (0.2f, (int)(0.7 * Rate)), (0.3f, (int)(1.3 * Rate)), (0f, (4 * Rate) - Rate - (int)(0.7 * Rate) - (int)(1.3 * Rate))], runs);
        Assert.False(Player.IsActive);
        Assert.Contains("Music queue: ended", _room.Host.LogLines);
    }

    /// <summary>
    /// With 6 s tracks and a 3 s crossfade, the fade covers seconds 3 to 6 and the second track is
    /// alone from 6 to 8. The recording stops before that track would end at 9 s, so its level is
    /// the last one in the mix.
    /// </summary>
    [Fact]
    public void A_crossfade_of_3_s_lasts_3_s_of_frames_on_equal_power_ramps_and_then_the_next_track_plays_alone()
    {
        Tracks(6, 6);
        Player.CrossfadeSeconds = 3;
        Player.SetMode(QueueMode.Off);
        Player.PlayAll(Names[..2]);
        Record(8);

        // Where the sum leaves the first track's level and where it settles on the second's.
        var first = _mix.FindIndex(s => Math.Abs(s - 0.1f) > 1e-6f);
        var last = _mix.FindLastIndex(s => Math.Abs(s - 0.2f) > 1e-6f);
        // Within a millisecond: the fade-out's last half millisecond is below float's reach of silence.
        Assert.InRange(last - first + 1, (3 * Rate) - (Rate / 1000), (3 * Rate) + (Rate / 1000));
        // The start is held to one sample either way, tighter than the end, because the ramp
        // leaves the first level at once.
        Assert.InRange(first, (3 * Rate) - 1, (3 * Rate) + 1);

        // Equal power halfway: each side at cos 45°, so the sum is (0.1 + 0.2) / √2.
        Assert.Equal(0.3f / MathF.Sqrt(2), _mix[first + (int)(1.5 * Rate)], 3);
        Assert.Equal(Names[1], Music.Clip?.Name);
        Assert.Equal("2 of 2", Player.PlaceText);
    }

    [Fact]
    public void A_next_track_still_opening_when_its_crossfade_nears_is_handed_over_once_open_with_the_whole_crossfade()
    {
        Tracks(6, 6);
        // Takes the place of the ready clip that Tracks put under the same path; this one stays
        // unopened until FinishOpens is called.
        _room.Host.Clips.Add(AssetPaths.ClipPath("Music", Names[1]), _room.Host.Audio.Opening(Names[1], () => new ConstantClip(Names[1], 6, Levels[1])));
        Player.CrossfadeSeconds = 3;
        Player.SetMode(QueueMode.Off);
        Player.PlayAll(Names[..2]);

        // Inside the hand-over's lead, the next clip not open yet; it opens a little before the fade.
        Record(2.8);
        Assert.Null(Music.NextClip);
        _room.Host.Audio.FinishOpens();
        Record(5.2);

        var first = _mix.FindIndex(s => Math.Abs(s - 0.1f) > 1e-6f);
        var last = _mix.FindLastIndex(s => Math.Abs(s - 0.2f) > 1e-6f);
        Assert.InRange(last - first + 1, (3 * Rate) - (Rate / 1000), (3 * Rate) + (Rate / 1000));
        Assert.InRange(first, (3 * Rate) - 1, (3 * Rate) + 1);
        Assert.Equal("2 of 2", Player.PlaceText);
    }

    /// <summary>
    /// The queue itself must carry on through the loss of focus; a play or seekTo line in the log
    /// would mean the platform's media player had taken over.
    /// </summary>
    [Fact]
    public void The_queue_goes_on_with_the_window_in_the_background_with_no_background_player_and_no_gap()
    {
        Tracks(1.0, 1.0, 1.0);
        Player.CrossfadeSeconds = 0;
        Player.PlayAll(Names);
        // This frame passes before recording starts, so the first track's run is shorter than a
        // second. That is why just the middle run is checked for its full length, which also rules
        // out a gap on either side of it.
        _room.Host.RunFrame();
        _room.BridgeLines.Clear();
        _room.Host.ClearLog();
        _mix.Clear();

        _room.Host.LoseFocus();
        Record(1.5);
        _room.Host.RegainFocus();
        Record(0.5);

        // From a frame in, the rest of the first track, the whole second, then the third where focus returns.
        var runs = Runs();
        Assert.Equal([0.1f, 0.2f, 0.3f], runs.Select(r => r.Level));
        Assert.Equal(Rate, runs[1].Frames);
        Assert.DoesNotContain(_room.Host.LogLines, l => l.StartsWith("mediaplayer: play(", StringComparison.Ordinal) || l.StartsWith("mediaplayer: seekTo(", StringComparison.Ordinal));
        Assert.Equal(Names[2], Music.Clip?.Name);
        Assert.Equal("3 of 3", Player.PlaceText);
    }

    /// <summary>
    /// The channel's loop is off while the queue runs, since a looping track would never reach its
    /// end and pass on to the next. A single click must turn it on again and drop any clip handed
    /// over for the join.
    /// </summary>
    [Fact]
    public void Clicking_a_single_track_ends_the_queue_and_loops_it_as_the_layout_has_the_channel()
    {
        Tracks(1.0, 1.0);
        Player.PlayAll(Names[..2]);
        _room.Host.RunFrame();
        Assert.False(Music.Loop);

        _room.Room.Audio.playSound(Category.Music, Names[1]);
        Assert.False(Player.IsActive);
        Assert.True(Music.Loop);
        Assert.Null(Music.NextClip);
        // 2.5 s is more than twice the length of the 1 s track, so it can still be playing just
        // because it loops.
        _room.Host.Advance(2.5);
        Assert.True(Music.IsPlaying);
        Assert.Equal(Names[1], Music.Clip?.Name);
    }

    /// <summary>
    /// Repeat all lets both moves wrap: the left key goes from the first track to the third, and
    /// the next button from the third back to the first. A frame is run after each so that the
    /// label is up to date when read.
    /// </summary>
    [Fact]
    public void Next_and_previous_move_through_the_list_and_the_now_playing_line_says_where()
    {
        Tracks(5, 5, 5);
        Player.SetMode(QueueMode.RepeatAll);
        Player.PlayAll(Names);
        _room.Host.RunFrame();
        var nowPlaying = _room.Find("MusicRow").FindDescendant("NowPlaying")!.GetComponent<Widgets.TextLabel>()!;
        Assert.Equal($"{Names[0]} · 1 of 3", nowPlaying.Text);

        Assert.True(_room.Scene.Keyboard.Press(new KeyPress(Key.Left)));
        _room.Host.RunFrame();
        Assert.Equal($"{Names[2]} · 3 of 3", nowPlaying.Text);

        _room.ClickNode(_room.Find("NextTrackButton"));
        _room.Host.RunFrame();
        Assert.Equal($"{Names[0]} · 1 of 3", nowPlaying.Text);
        // The track starts afresh when it is returned to: its position lies within the first tenth
        // of a second.
        Assert.InRange(Music.TimeSamples, 0, Rate / 10);
    }

    [Fact]
    public void Pausing_takes_the_queued_track_back_and_resuming_hands_it_over_again_on_time()
    {
        Tracks(1.0, 1.0);
        Player.CrossfadeSeconds = 0;
        Player.PlayAll(Names[..2]);
        // At 0.7 s of a 1 s track the next clip has already been handed to the channel. Were it
        // left there during a pause, the channel could go on to it without the queue.
        _room.Host.Advance(0.7);
        Assert.NotNull(Music.NextClip);

        _room.Room.Audio.PauseChannel(Category.Music);
        Assert.Null(Music.NextClip);
        _room.Host.Advance(2);
        Assert.Equal(Names[0], Music.Clip?.Name);

        _room.Room.Audio.PlayChannel(Category.Music);
        _mix.Clear();
        // The first track has about 0.3 s left, so this second holds that rest and about 0.7 s of
        // the next track.
        Record(1);
        // After the resume's few milliseconds of fade-in, the rest of the first track and straight on the second.
        var runs = Runs().Where(r => r.Frames > 1000).ToList();
        Assert.Equal([0.1f, 0.2f], runs.Select(r => r.Level));
        // Everything before the second track plus that track's run must make up the whole
        // recording, so once begun it plays unbroken to the end.
        Assert.Equal(Runs().Sum(r => r.Frames), Runs().TakeWhile(r => r.Level != 0.2f).Sum(r => r.Frames) + runs[1].Frames);
    }

    /// <summary>
    /// An untouched store gives 3 s. Setting 25 is cut to 10 without an error, and 0.5 is read back
    /// by a second room on the same preferences.
    /// </summary>
    [Fact]
    public void The_crossfade_is_kept_between_runs_and_held_to_0_to_10_s()
    {
        Assert.Equal(3, Player.CrossfadeSeconds);
        Player.CrossfadeSeconds = 25;
        Assert.Equal(10, Player.CrossfadeSeconds);
        Player.CrossfadeSeconds = 0.5;

        using var again = new HeadlessRoom(_prefs);
        Assert.Equal(0.5, again.Room.Extras.Music.CrossfadeSeconds);
    }

    [Fact]
    public void A_scene_keeps_the_queue_and_brings_back_its_list_mode_and_track_through_the_store()
    {
        Tracks(20, 20, 20);
        Player.SetMode(QueueMode.Shuffle);
        Player.PlayAll(Names);
        _room.Host.RunFrame();
        Player.Next();
        _room.Host.Advance(1);
        // The position is an index into the list as given, not a place in the shuffled round, so
        // it can pick from Names below.
        var at = Player.Queue.Position;
        var mixer = _room.Room.Extras.Mixer;
        mixer.Store.Save(mixer.Capture("Queue"));

        // Picks a track other than the captured one, and the mode is changed as well, so the
        // recall has to restore both and cannot pass on what was left over.
        _room.Room.Audio.playSound(Category.Music, Names[at == 0 ? 1 : 0]);
        Player.SetMode(QueueMode.Off);
        Assert.False(Player.IsActive);

        // A new store over the same preferences shows that the scene was written out, not just
        // held in the mixer's own store.
        var stored = new SavedMixStore(_prefs, new PlatformLog()).Scenes.Single();
        Assert.Equal(Names, stored.Queue!.Tracks.Select(t => t.Name));
        Assert.Equal(QueueMode.Shuffle, stored.Queue.Mode);
        Assert.Equal(at, stored.Queue.Position);

        mixer.Recall(stored);
        _room.Host.Advance(1);
        Assert.True(Player.IsActive);
        Assert.Equal(QueueMode.Shuffle, Player.Mode);
        Assert.Equal(Names[at], Music.Clip?.Name);
        // The scene was captured about 1 s into the track and 1 s has passed since the recall,
        // hence about 2 s.
        Assert.Equal(2, Music.Time, 0.1);
        Assert.NotNull(Player.State);
        Assert.Equal(at, Player.State!.Position);
    }

    [Fact]
    public void Play_all_on_a_music_sub_category_queues_its_rows_in_their_order()
    {
        _room.Host.Click(_room.Tagged(Browser.BrowserSteps.CategoryTag(SoundType.Music)));
        _room.Host.RunFrame();
        _room.Click("Horror");
        _room.Host.RunFrame();

        _room.ClickNode(_room.Find("PlayAllButton"));

        Assert.Equal(SoundLibrary.MusicHorrorList(), Player.Queue.Tracks.Select(t => t.Name));
        // The clip's name may carry a path, so its last part is compared with the plain name from
        // the list.
        Assert.Equal(SoundLibrary.MusicHorrorList()[0], Music.Clip?.Name.Split('/')[^1]);
        Assert.Equal($"1 of {SoundLibrary.MusicHorrorList().Count}", Player.PlaceText);
    }

    [Fact]
    public void Tracks_whose_files_are_gone_are_passed_over_at_the_start_and_at_a_join_and_said_once()
    {
        // Without a default length a path that was not added has no clip. With one, a removed
        // track would still get a clip and count as playable.
        _room.Host.Clips.DefaultSeconds = null;
        Tracks(1.0, 1.0, 1.0);
        _room.Host.Clips.Remove(AssetPaths.ClipPath("Music", Names[0]));
        Player.CrossfadeSeconds = 0;
        Player.SetMode(QueueMode.RepeatAll);
        var notices = new List<string>();
        Player.Notice += notices.Add;

        Player.PlayAll(Names);
        Assert.Equal(Names[1], Music.Clip?.Name);
        // The third track goes missing after the queue has started, so it is found gone at a join,
        // while the first was found gone at the start.
        _room.Host.Clips.Remove(AssetPaths.ClipPath("Music", Names[2]));
        Record(3.2);

        // The second, then the second again: the others are gone, and said once each.
        Assert.Equal([0.2f], Runs().Where(r => r.Frames > 10).Select(r => r.Level).Distinct());
        // Single also fails on a second run, so the 3.2 s must be one unbroken level: the 1 s
        // track joins onto itself with no silence where the missing ones are skipped.
        Assert.Equal(Runs().Sum(r => r.Frames), Runs().Single().Frames);
        Assert.Equal([$"\"{Names[0]}\" cannot be played; the queue goes on without it.", $"\"{Names[2]}\" cannot be played; the queue goes on without it."], notices);
    }

    [Fact]
    public void Shuffle_of_20_tracks_on_the_engine_clock_plays_each_once_before_any_repeats()
    {
        var names = SoundCatalogue.AllSounds().Where(s => s.Category == Category.Music).Select(s => s.Name).Take(20).ToList();
        _room.Host.Clips.DefaultSeconds = 0.25;
        Player.CrossfadeSeconds = 0;
        Player.SetMode(QueueMode.Shuffle);
        Player.PlayAll(names);
        _room.Host.ClearLog();
        var played = new List<string> { Music.Clip!.Name.Split('/')[^1] };
        // Each track lasts 0.25 s, and 600 frames are run to get through two rounds of 20. The
        // count may be 41 when the join after the fortieth track falls inside the loop.
        for (var i = 0; i < 40 * 15; i++)
        {
            _room.Host.RunFrame();
            var now = Music.Clip!.Name.Split('/')[^1];
            // The first track is in the list already, so the changes seen so far are one fewer
            // than its entries. Counting changes instead of comparing names would also catch a
            // track that follows itself.
            if (Music.TrackChanges != played.Count - 1)
            {
                played.Add(now);
            }
        }

        Assert.InRange(played.Count, 40, 41);
        Assert.Equal(names.Order(), played.Take(20).Order());
        Assert.Equal(names.Order(), played.Skip(20).Take(20).Order());
        Assert.NotEqual(played.Take(20), played.Skip(20).Take(20));
    }

    /// <summary>
    /// At 1.5 s the second track is half a second in. Ending the queue leaves it playing as an
    /// ordinary looping track, which the background player can then take over.
    /// </summary>
    [Fact]
    public void A_queue_ended_on_a_later_track_hands_that_track_to_the_background_player_at_the_next_loss_of_focus()
    {
        Tracks(1.0, 5.0);
        Player.CrossfadeSeconds = 0;
        Player.PlayAll(Names[..2]);
        _room.Host.Advance(1.5);
        Assert.Equal(Names[1], Music.Clip?.Name);

        _room.Host.ClearLog();
        Player.End();
        // Looked for before focus is lost: the load belongs to the end of the queue, and the play
        // line is expected once focus has gone.
        Assert.Contains($"mediaplayer: load(\"Music/{Names[1]}.ogg\", False, False, , True)", _room.BridgeLines);
        _room.Host.LoseFocus();

        Assert.True(Music.Loop);
        Assert.Contains(_room.BridgeLines, l => l.StartsWith("mediaplayer: play(", StringComparison.Ordinal));
    }
}
