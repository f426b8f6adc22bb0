using System.Globalization;
using Taleharp.Audio;
using Taleharp.Catalogue;
using Taleharp.Playback;
using Taleharp.Ui;

namespace Taleharp.Music;

/// <summary>
/// Plays a queue on the music channel. The first track starts through the audio manager as a
/// click would; each following one is handed to the mixer half a second ahead of the frame the
/// sounding one ends at, and starts there to the sample (or that many frames earlier for a
/// crossfade, whose equal-power ramps are set once with it). The moments are frames of the audio
/// clock, as the one-shots' are, so the queue goes on the same whether the window draws, idles or
/// has lost the focus; the channel then plays through the application's pause instead of being
/// handed to its background player. Any other sound started on the channel ends the queue.
/// </summary>
public sealed class MusicQueuePlayer : Component
{
    /// <summary>How far ahead of its moment a track is handed to the mixer: more than an idle window's frame.</summary>
    public const double LeadSeconds = 0.5;

    public const double MaxCrossfadeSeconds = 10;

    public const double DefaultCrossfadeSeconds = 3;

    /// <summary>The preference that keeps the crossfade between runs, in milliseconds.</summary>
    public const string CrossfadeKey = "Taleharp.Music.CrossfadeMs";

    public required AudioManager audio;

    private MusicQueue? _queue;
    private bool _starting;

    // The track last started through the audio manager, which its background player holds.
    private string? _startedName;
    private bool _layoutLoops = true;
    private int _changesSeen;

    // The list index handed to the mixer to follow, and the frame it starts at; -1 while none is.
    private int _scheduled = -1;
    private long _scheduledStart = -1;

    // The end of the sounding track the scheduled one was fitted to.
    private long _scheduledEnd = -1;

    // Names that failed to load during this queue: passed over, and said once.
    private readonly HashSet<string> _gone = [];

    /// <summary>Where the shuffled orders come from; given by whoever builds the room, seeded in tests.</summary>
    public required Random Random { get; init; }

    public MusicQueue Queue => _queue ??= new MusicQueue(Random);

    /// <summary>A queue plays or waits paused on the music channel.</summary>
    public bool IsActive { get; private set; }

    public QueueMode Mode { get; private set; } = QueueMode.RepeatAll;

    /// <summary>Seconds the tracks overlap at a change, 0 to 10; 0 is a gapless join.</summary>
    public double CrossfadeSeconds
    {
        get
        {
            if (!Services.Prefs.HasKey(CrossfadeKey))
            {
                return DefaultCrossfadeSeconds;
            }

            return Math.Clamp(Services.Prefs.GetInt(CrossfadeKey) / 1000.0, 0, MaxCrossfadeSeconds);
        }

        set
        {
            var seconds = double.IsFinite(value) ? Math.Clamp(value, 0, MaxCrossfadeSeconds) : DefaultCrossfadeSeconds;
            Services.Prefs.SetInt(CrossfadeKey, (int)Math.Round(seconds * 1000));
            Reschedule();
        }
    }

    /// <summary>"3 of 12" while a queue plays; none otherwise.</summary>
    public string? PlaceText => IsActive && Queue.Number > 0 ? string.Create(CultureInfo.InvariantCulture, $"{Queue.Number} of {Queue.Tracks.Count}") : null;

    /// <summary>Something the queue did that the screen should say (a track that cannot be played, the end).</summary>
    public event Action<string>? Notice;

    private SoundChannel Channel => audio.musicPlayer;

    /// <summary>Plays the music sounds of <paramref name="names"/> in order, from the first that can be played; false when none can.</summary>
    public bool PlayAll(IEnumerable<string> names, int start = 0)
    {
        ArgumentNullException.ThrowIfNull(names);
        var tracks = names.Where(n => Known(n)).Select(n => new QueueTrack(Category.Music.Key(), n)).ToList();
        _gone.Clear();
        Queue.Start(tracks, Mode, start);
        if (Queue.Current is { } first && !Playable(first) && Queue.Advance(Playable) < 0)
        {
            Queue.Clear();
        }

        while (Queue.Current is { } gone && Services.Clips.Load(AssetPaths.ClipPath(gone.Category, gone.Name)) is null)
        {
            Gone(gone.Name);
            Queue.Advance(Playable);
        }

        if (Queue.Current is null)
        {
            Log.Write("Music queue: nothing in the list can be played.");
            Notice?.Invoke("Nothing in this list can be played as music.");
            End(follow: false);
            return false;
        }

        Log.Write($"Music queue: {tracks.Count} tracks, {Mode}, crossfade {CrossfadeSeconds.ToString(CultureInfo.InvariantCulture)} s");
        StartCurrent();
        return true;
    }

    /// <summary>The user's next; at the end of a list that does not repeat the music stops and the queue ends.</summary>
    public bool Next()
    {
        if (!IsActive)
        {
            return false;
        }

        if (Queue.Next(Playable) < 0)
        {
            End(follow: false);
            audio.PauseChannel(Category.Music);
            return true;
        }

        StartCurrent();
        return true;
    }

    /// <summary>The user's previous; at the first track it starts that one again.</summary>
    public bool Previous()
    {
        if (!IsActive)
        {
            return false;
        }

        Queue.Previous(Playable);
        StartCurrent();
        return true;
    }

    public void SetMode(QueueMode mode)
    {
        Mode = mode;
        if (!IsActive)
        {
            return;
        }

        Queue.SetMode(mode);
        Channel.Loop = mode == QueueMode.RepeatOne;
        Reschedule();
    }

    /// <summary>The queue as it is kept: by scenes, and by whatever keeps the mix between runs. None while no queue plays.</summary>
    public MusicQueueState? State => IsActive ? Queue.State(CrossfadeSeconds) : null;

    /// <summary>
    /// Brings a kept queue back: its list, mode, track and crossfade. With <paramref name="play"/>
    /// its track starts from the beginning; without, the channel is taken to be playing that track
    /// already (a recall or a resume has started it where it was) and the queue goes on from there.
    /// </summary>
    public void Restore(MusicQueueState state, bool play)
    {
        ArgumentNullException.ThrowIfNull(state);
        _gone.Clear();
        Mode = state.Mode;
        var fade = double.IsFinite(state.CrossfadeSeconds) ? Math.Clamp(state.CrossfadeSeconds, 0, MaxCrossfadeSeconds) : DefaultCrossfadeSeconds;
        Services.Prefs.SetInt(CrossfadeKey, (int)Math.Round(fade * 1000));
        var tracks = state.Tracks.Where(t => t.Category == Category.Music.Key() && Known(t.Name)).ToList();
        var position = state.Position >= 0 && state.Position < state.Tracks.Count ? tracks.IndexOf(state.Tracks[state.Position]) : 0;
        Queue.Start(tracks, Mode, Math.Max(0, position));
        if (Queue.Current is null)
        {
            End();
            return;
        }

        if (play)
        {
            StartCurrent();
        }
        else
        {
            // Started by whoever restores it, through the audio manager: the background player holds it.
            _startedName = Queue.Current.Name;
            Adopt();
        }
    }

    protected override void OnStart() => audio.Played += OnChannelPlayed;

    protected override void OnDestroy() => audio.Played -= OnChannelPlayed;

    protected override void OnFrame(FrameTime time) => Follow();

    private void OnChannelPlayed(Category category)
    {
        // Another sound on the music channel (a click, a scene) ends the queue, and the channel loops again as the layout has it.
        if (category == Category.Music && !_starting && IsActive)
        {
            End(follow: false);
        }
    }

    private void StartCurrent()
    {
        // A track whose file is gone is passed over here too, so the channel never sits on silence.
        while (Queue.Current is { } gone && Services.Clips.Load(AssetPaths.ClipPath(gone.Category, gone.Name)) is null)
        {
            Gone(gone.Name);
            Queue.Advance(Playable);
        }

        if (Queue.Current is not { } track)
        {
            End();
            return;
        }

        _starting = true;
        _startedName = track.Name;
        try
        {
            audio.playSound(Category.Music, track.Name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the background player failed after the channel started: the queue goes on.
            Log.Write($"Music queue: the background player of \"{track.Name}\" could not be loaded: {e.Message}");
        }
        finally
        {
            _starting = false;
        }

        Adopt();
    }

    /// <summary>The channel plays the queue's current track: the queue takes it over from here.</summary>
    private void Adopt()
    {
        if (!IsActive)
        {
            _layoutLoops = Channel.Loop;
        }

        IsActive = true;
        Channel.PlaysThroughPause = true;
        Channel.Loop = Mode == QueueMode.RepeatOne;
        _changesSeen = Channel.TrackChanges;
        _scheduled = -1;
        _scheduledStart = -1;
        Log.Write($"Music queue: {PlaceText} \"{Queue.Current!.Name}\"");
        Follow();
    }

    /// <summary>Ends the queue; what sounds on the channel goes on as a single track does.</summary>
    public void End() => End(follow: true);

    /// <param name="follow">The channel goes on with the queue's track: the background player is told, if the queue moved on from the one it was given.</param>
    private void End(bool follow)
    {
        if (!IsActive)
        {
            Queue.Clear();
            return;
        }

        if (follow && Queue.Current is { } current && current.Name != _startedName)
        {
            audio.FollowInBackground(Category.Music, current.Name);
        }

        IsActive = false;
        Channel.CancelNext();
        Channel.PlaysThroughPause = false;
        Channel.Loop = _layoutLoops;
        Queue.Clear();
        _scheduled = -1;
        Log.Write("Music queue: ended");
    }

    private void Reschedule()
    {
        if (!IsActive)
        {
            return;
        }

        Channel.CancelNext();
        _scheduled = -1;
        Follow();
    }

    private long Clock => Services.Audio.ClockFrames;

    private int Rate => Services.Audio.SampleRate;

    /// <summary>
    /// Notes a track that took over, ends a list that has run out, and hands the next track to the
    /// mixer once the sounding one's end comes within the lead; then asks for the frame that must do the next step.
    /// </summary>
    private void Follow()
    {
        if (!IsActive)
        {
            return;
        }

        var channel = Channel;
        if (channel.TrackChanges != _changesSeen)
        {
            _changesSeen = channel.TrackChanges;
            Queue.Advance(Playable);
            _scheduled = -1;
            Log.Write($"Music queue: {PlaceText} \"{Queue.Current?.Name}\"");
        }

        if (_scheduled >= 0 && channel.NextClip is null)
        {
            // Taken back by a pause or stop: handed over again once the channel sounds.
            _scheduled = -1;
        }

        var end = channel.EndClockFrame;
        if (end < 0)
        {
            // Ended with the next one waiting for its frame (the end fell on the last frame of a block): it starts there.
            if (channel.NextClip is null && channel.Clip is { } clip && !channel.IsPlaying && channel.TimeSamples >= clip.LengthFrames)
            {
                RanOut();
            }
            else if (channel.NextClip is not null)
            {
                Scene.WantFrameWithin((double)Math.Max(0, _scheduledStart - Clock) / Rate);
            }

            return;
        }

        // A track shorter than two crossfades fades over half its length, so it is heard alone too.
        var fade = Math.Min((long)Math.Round(CrossfadeSeconds * Rate), (channel.Clip?.LengthFrames ?? 0) / 2);
        var start = Math.Max(Clock, end - fade);
        if (_scheduled >= 0 && end != _scheduledEnd && Clock < _scheduledStart)
        {
            // The sounding track's end moved (its stream waited for the decoder): the next follows it.
            channel.CancelNext();
            _scheduled = -1;
        }

        var now = Clock;
        if (_scheduled < 0 && (double)(start - now) / Rate <= LeadSeconds)
        {
            Schedule(end, fade);
        }

        var wanted = _scheduled < 0 ? ((double)(start - now) / Rate) - (LeadSeconds / 2) : (double)(_scheduledStart - now) / Rate;
        Scene.WantFrameWithin(Math.Max(0, wanted));
    }

    /// <summary>
    /// The track ended with nothing handed over after it: the list is done, or no frame came in
    /// time (the machine slept), and the next one starts now rather than never.
    /// </summary>
    private void RanOut()
    {
        if (Queue.Advance(Playable) < 0)
        {
            Notice?.Invoke("The music queue has played its last track.");
            End(follow: false);

            // Ended, not to be taken up by the background player at the next loss of focus.
            audio.PauseChannel(Category.Music);
            return;
        }

        StartCurrent();
    }

    private void Schedule(long end, long fade)
    {
        while (Queue.PeekNext(Playable) is var next and >= 0)
        {
            var track = Queue.Tracks[next];
            var clip = Services.Clips.Load(AssetPaths.ClipPath(track.Category, track.Name));
            if (clip is null or PendingClip { IsSettled: true, IsReady: false })
            {
                Gone(track.Name);
                continue;
            }

            if (clip is PendingClip { IsSettled: false })
            {
                // Its length is not known while it opens, nor so its fade: handed over at a frame once it is open.
                return;
            }

            var start = Math.Max(Clock, end - Math.Min(fade, clip.LengthFrames / 2));
            Channel.QueueNext(clip, start, end - start);
            _scheduled = next;
            _scheduledStart = start;
            _scheduledEnd = end;
            return;
        }
    }

    private void Gone(string name)
    {
        if (_gone.Add(name))
        {
            Log.Write($"Music queue: \"{name}\" cannot be played; it is passed over.");
            Notice?.Invoke($"\"{name}\" cannot be played; the queue goes on without it.");
        }
    }

    private bool Playable(QueueTrack track) => !_gone.Contains(track.Name) && Known(track.Name);

    // A name from a list or a stored scene is untrusted: only one the catalogue or the own sounds have reaches a clip path.
    private bool Known(string name) => SoundCatalogue.Contains(Category.Music, name) || Services.Clips.Knows(Category.Music.Key(), name);
}
