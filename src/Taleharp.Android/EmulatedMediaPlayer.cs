using System.Runtime.ExceptionServices;
using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// "android.media.MediaPlayer" on top of the platform's audio output. It keeps Android's state
/// rules for the calls the app makes: a source only when idle, start only once prepared, nothing
/// at all once released. Its position, looping and completion are those of the decoded audio.
/// "prepareAsync" opens the file on the runtime's background scheduler; prepared and completion
/// listeners are called from <see cref="EmulatedAndroidRuntime.Pump"/>, on the main thread.
/// A prepared player holds the clip (the one the window's channel already has, when it plays the
/// same file) and its settings, but no voice: the voice, and with a long clip its stream and
/// decoder, comes with the first start, and the stream is let go again whenever the player stops
/// sounding (pause, stop, completion), so a player that waits for the background costs nothing.
/// </summary>
internal sealed class EmulatedMediaPlayer(EmulatedAndroidRuntime runtime, int sessionId) : JavaObject("android.media.MediaPlayer")
{
    private string? _path;
    private long _offset;
    private long _length = -1;
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private long? _startFrames;
    private long _pausedFrames;
    private Task<AudioClip>? _opening;
    private long _readyAtPump;
    private bool _looping;
    private AudioBus _bus = AudioBus.Effects;
    private bool _completionDue;
    private readonly EmulatedVolumeShaper?[] _shapers = new EmulatedVolumeShaper?[IAudioVoice.GainStages];

    public MediaPlayerState State { get; private set; } = MediaPlayerState.Idle;

    public int SessionId { get; } = sessionId;

    public int StreamType { get; private set; } = -1;

    public float LeftVolume { get; private set; } = 1f;

    public float RightVolume { get; private set; } = 1f;

    public string? DataSourcePath => _path;

    public IAudioVoice? Voice => _voice;

    public AndroidProxy? PreparedListener { get; private set; }

    public AndroidProxy? CompletionListener { get; private set; }

    internal override void BeforeCall(string method)
    {
        if (State == MediaPlayerState.Released && method != nameof(release))
        {
            throw JavaErrors.IllegalState($"{method} called on a released MediaPlayer");
        }

        Sync();
    }

    [JavaMethod]
    public void setAudioStreamType(int streamtype)
    {
        Require(nameof(setAudioStreamType), MediaPlayerState.Idle, MediaPlayerState.Initialized, MediaPlayerState.Stopped, MediaPlayerState.Prepared, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        StreamType = streamtype;
    }

    [JavaMethod]
    public void setDataSource(string path)
    {
        Require(nameof(setDataSource), MediaPlayerState.Idle);
        if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
        {
            throw JavaErrors.Io($"setDataSource failed: no such file {path}");
        }

        (_path, _offset, _length) = (path, 0, -1);
        State = MediaPlayerState.Initialized;
    }

    [JavaMethod]
    public void setDataSource(EmulatedFileDescriptor fd, long offset, long length)
    {
        Require(nameof(setDataSource), MediaPlayerState.Idle);
        if (!fd.IsValid)
        {
            throw JavaErrors.Io("setDataSource failed: the file descriptor is closed");
        }

        if (offset < 0 || length < 0)
        {
            throw new AndroidException("java.lang.IllegalArgumentException", $"setDataSource: offset {offset} and length {length} must not be negative");
        }

        // Android duplicates the descriptor, so the caller may close its own right away.
        (_path, _offset, _length) = (fd.Path, offset, length);
        State = MediaPlayerState.Initialized;
    }

    [JavaMethod]
    public void setOnPreparedListener(AndroidProxy? listener) => PreparedListener = listener;

    [JavaMethod]
    public void setOnCompletionListener(AndroidProxy? listener) => CompletionListener = listener;

    /// <summary>Blocks until the file is open, as on Android; the app's audio output hands back a clip it already holds for the same file.</summary>
    [JavaMethod]
    public void prepare()
    {
        Require(nameof(prepare), MediaPlayerState.Initialized, MediaPlayerState.Stopped);
        AudioClip clip;
        try
        {
            clip = runtime.Audio.OpenClip(_path!, _offset, _length);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            throw Failed(e);
        }

        Prepared(clip);
    }

    [JavaMethod]
    public void prepareAsync()
    {
        Require(nameof(prepareAsync), MediaPlayerState.Initialized, MediaPlayerState.Stopped);
        var (path, offset, length, audio) = (_path!, _offset, _length, runtime.Audio);
#pragma warning disable RS0030 // The open runs on the runtime's scheduler (the pool, or one a test steps by hand), and the main thread's pump collects it.
        _opening = Task.Factory.StartNew(
            () => audio.OpenClip(path, offset, length),
            CancellationToken.None,
            TaskCreationOptions.DenyChildAttach,
            runtime.Background);
#pragma warning restore RS0030
        _readyAtPump = runtime.PumpCount + runtime.PrepareDelayPumps;
        State = MediaPlayerState.Preparing;
    }

    [JavaMethod]
    public void start()
    {
        Require(nameof(start), MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        switch (State)
        {
            case MediaPlayerState.Paused:
                // The pause let the stream go; it is taken up again where the pause left it, faded in.
                Sound(_pausedFrames);
                break;
            case MediaPlayerState.Prepared or MediaPlayerState.PlaybackCompleted:
                Sound(_startFrames ?? 0);
                _startFrames = null;
                break;
        }

        State = MediaPlayerState.Started;
    }

    [JavaMethod]
    public void pause()
    {
        Require(nameof(pause), MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        if (State == MediaPlayerState.Started)
        {
            _pausedFrames = _voice!.PositionFrames;
            _voice.Pause();
            Silence();
            State = MediaPlayerState.Paused;
        }
    }

    [JavaMethod]
    public void stop()
    {
        Require(nameof(stop), MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted, MediaPlayerState.Stopped);
        _voice?.Stop();
        Silence();
        _startFrames = null;
        State = MediaPlayerState.Stopped;
    }

    [JavaMethod]
    public void seekTo(int msec)
    {
        Require(nameof(seekTo), MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        var frames = Math.Clamp((long)msec * _clip!.SampleRate / 1000, 0, _clip.LengthFrames);
        if (State == MediaPlayerState.Started)
        {
            _voice!.PositionFrames = frames;
        }
        else if (State == MediaPlayerState.Paused)
        {
            _pausedFrames = frames;
        }
        else
        {
            _startFrames = frames;
        }
    }

    [JavaMethod]
    public void setLooping(bool looping)
    {
        NotIn(nameof(setLooping), MediaPlayerState.Error);
        _looping = looping;
        if (_voice is not null)
        {
            _voice.Loop = looping;
        }
    }

    [JavaMethod]
    public bool isLooping() => _looping;

    /// <summary>
    /// The output the player plays on, as a number of <see cref="AudioBus"/>: where Android is told
    /// a preferred device, the emulated player is told the bus of the channel it stands in for.
    /// </summary>
    [JavaMethod]
    public void setOutputBus(int bus)
    {
        NotIn(nameof(setOutputBus), MediaPlayerState.Error);
        _bus = Enum.IsDefined((AudioBus)bus) ? (AudioBus)bus : AudioBus.Effects;
        if (_voice is not null)
        {
            _voice.Bus = _bus;
        }
    }

    [JavaMethod]
    public void setVolume(float leftVolume, float rightVolume)
    {
        NotIn(nameof(setVolume), MediaPlayerState.Error);
        // Above 1 for a levelled own sound handed over from its channel, which plays it that loud too.
        LeftVolume = Math.Clamp(leftVolume, 0f, IAudioVoice.MaxVolume);
        RightVolume = Math.Clamp(rightVolume, 0f, IAudioVoice.MaxVolume);
        ApplyVolume();
    }

    [JavaMethod]
    public bool isPlaying()
    {
        NotIn(nameof(isPlaying), MediaPlayerState.Error);
        return State == MediaPlayerState.Started;
    }

    [JavaMethod]
    public int getCurrentPosition()
    {
        NotIn(nameof(getCurrentPosition), MediaPlayerState.Error);
        long frames = State switch
        {
            MediaPlayerState.Started => _voice!.PositionFrames,
            MediaPlayerState.Paused => _pausedFrames,
            MediaPlayerState.Prepared => _startFrames ?? 0,
            MediaPlayerState.PlaybackCompleted => _startFrames ?? _clip!.LengthFrames,
            _ => 0,
        };
        return _clip is null ? 0 : (int)(frames * 1000 / _clip.SampleRate);
    }

    [JavaMethod]
    public int getDuration()
    {
        Require(nameof(getDuration), MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted, MediaPlayerState.Stopped);
        return (int)(_clip!.LengthFrames * 1000 / _clip.SampleRate);
    }

    [JavaMethod]
    public int getAudioSessionId() => SessionId;

    /// <summary>Each shaper takes a gain stage of the voice of its own; the voice has as many as it has stages.</summary>
    [JavaMethod]
    public EmulatedVolumeShaper createVolumeShaper(EmulatedVolumeShaperConfiguration configuration)
    {
        NotIn(nameof(createVolumeShaper), MediaPlayerState.Error);
        var stage = Array.IndexOf(_shapers, null);
        if (stage < 0)
        {
            throw JavaErrors.IllegalState($"createVolumeShaper: all {_shapers.Length} shapers of the player are in use");
        }

        var shaper = new EmulatedVolumeShaper(this, stage, configuration);
        _shapers[stage] = shaper;
        shaper.Hold();
        return shaper;
    }

    /// <summary>The voice the shapers move: made now when the player has not started yet, so a curve set beforehand holds from the first sample.</summary>
    internal IAudioVoice ShaperVoice => EnsureVoice();

    internal void CloseShaper(EmulatedVolumeShaper shaper)
    {
        _shapers[shaper.Stage] = null;
        _voice?.SetRamp(shaper.Stage, GainStageRamp.At(1f));
    }

    /// <summary>
    /// Frees the voice at once. An open still running in the background is let go: its clip is
    /// never given a voice, and a failure of it is not reported.
    /// </summary>
    [JavaMethod]
    public void release()
    {
        if (_opening is { IsCompleted: false } opening)
        {
            // Observed here so a failure of an abandoned open is not reported as unobserved later.
            _ = opening.ContinueWith(
                static t => t.Exception,
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }

        _opening = null;
        for (var i = 0; i < _shapers.Length; i++)
        {
            _shapers[i]?.Drop();
            _shapers[i] = null;
        }

        _voice?.Dispose();
        _voice = null;
        _clip = null;
        PreparedListener = null;
        CompletionListener = null;
        _completionDue = false;
        State = MediaPlayerState.Released;
        runtime.Forget(this);
    }

    /// <summary>
    /// Finishes an asynchronous prepare that is due and whose file is open, and reports a
    /// completion; runs on the main thread.
    /// </summary>
    public void Pump(long pumpCount)
    {
        if (State == MediaPlayerState.Preparing && pumpCount >= _readyAtPump && _opening is { IsCompleted: true } opening)
        {
            _opening = null;
            if (opening.IsCompletedSuccessfully)
            {
#pragma warning disable RS0030 // Completed successfully: the result is there, nothing waits.
                Prepared(opening.Result);
#pragma warning restore RS0030
                Notify(PreparedListener, "onPrepared");
            }
            else
            {
                var e = opening.Exception!.InnerException!;
                if (!IsOpenFailure(e))
                {
                    State = MediaPlayerState.Error;
                    ExceptionDispatchInfo.Throw(e);
                }

                // Android reports this to an error listener; the app registers none.
                runtime.Log.Write($"MediaPlayer {SessionId}: error (1, -1004): {Failed(e).Message}");
                return;
            }
        }

        Sync();
        if (_completionDue && State != MediaPlayerState.Released)
        {
            _completionDue = false;
            Notify(CompletionListener, "onCompletion");
        }
    }

    private static bool IsOpenFailure(Exception e) =>
        e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException;

    /// <summary>Android's error for a file that did not open; the player is in its error state after it.</summary>
    private AndroidException Failed(Exception e)
    {
        State = MediaPlayerState.Error;
        return JavaErrors.Io($"Prepare failed.: status=0x1 ({e.Message})");
    }

    private void Prepared(AudioClip clip)
    {
        _clip = clip;
        _startFrames = null;
        State = MediaPlayerState.Prepared;
    }

    /// <summary>Gives the voice (made at the first start) the clip again and plays it from a frame.</summary>
    private void Sound(long frames)
    {
        var voice = EnsureVoice();
        voice.Clip = _clip;
        voice.Play();
        voice.PositionFrames = frames;
    }

    private IAudioVoice EnsureVoice()
    {
        if (_voice is null)
        {
            _voice = runtime.Audio.CreateVoice();
            _voice.Loop = _looping;
            _voice.Bus = _bus;
            ApplyVolume();
        }

        return _voice;
    }

    /// <summary>
    /// Lets the clip's stream and decoder go once the voice is silent; the fade of a pause or stop
    /// was copied when it began, so it still sounds out.
    /// </summary>
    private void Silence() => _voice?.Clip = null;

    private void ApplyVolume()
    {
        if (_voice is null)
        {
            return;
        }

        // The voice knows one gain and the right side relative to it.
        _voice.Volume = LeftVolume;
        _voice.RightBalance = LeftVolume > 0 ? RightVolume / LeftVolume : 0f;
    }

    /// <summary>A voice that ran off the end of a clip that does not loop has completed.</summary>
    private void Sync()
    {
        if (State == MediaPlayerState.Started && _voice is { HasEnded: true })
        {
            Silence();
            State = MediaPlayerState.PlaybackCompleted;
            _completionDue = true;
        }
    }

    private void Notify(AndroidProxy? listener, string method)
    {
        if (listener is null)
        {
            return;
        }

        try
        {
            listener.Invoke(method, runtime.Wrap(this));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            runtime.Log.Write($"Uncaught {e.GetType().Name} in {listener.InterfaceName}.{method}: {e.Message}");
        }
    }

    private void Require(string method, params MediaPlayerState[] valid)
    {
        if (!valid.Contains(State))
        {
            throw JavaErrors.IllegalState($"{method} called in state {State}");
        }
    }

    private void NotIn(string method, MediaPlayerState invalid)
    {
        if (State == invalid)
        {
            throw JavaErrors.IllegalState($"{method} called in state {State}");
        }
    }
}
