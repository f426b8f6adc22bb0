using Taleharp.Platform;

namespace Taleharp.Android;

/// <summary>
/// "android.media.MediaPlayer" on top of the platform's audio output. It keeps Android's state
/// rules for the calls the app makes: a source only when idle, start only once prepared, nothing
/// at all once released. Its position, looping and completion are those of the decoded audio.
/// Prepared and completion listeners are called from <see cref="EmulatedAndroidRuntime.Pump"/>.
/// </summary>
internal sealed class EmulatedMediaPlayer(EmulatedAndroidRuntime runtime, int sessionId) : JavaObject("android.media.MediaPlayer")
{
    private string? _path;
    private long _offset;
    private long _length = -1;
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private long? _startFrames;
    private long _readyAtPump;
    private bool _looping;
    private bool _completionDue;

    public MediaPlayerState State { get; private set; } = MediaPlayerState.Idle;

    public int SessionId { get; } = sessionId;

    public int StreamType { get; private set; } = -1;

    public float LeftVolume { get; private set; } = 1f;

    public float RightVolume { get; private set; } = 1f;

    public string? DataSourcePath => _path;

    public IAudioVoice? Voice => _voice;

    public AndroidProxy? PreparedListener { get; private set; }

    public AndroidProxy? CompletionListener { get; private set; }

    public AndroidObject Handle { get; set; } = null!;

    public override object? Invoke(string method, object?[] args)
    {
        if (State == MediaPlayerState.Released && method != "release")
        {
            throw JavaErrors.IllegalState($"{method} called on a released MediaPlayer");
        }

        Sync();
        switch (method)
        {
            case "setAudioStreamType":
                Arity(args, method, 1);
                Require(method, MediaPlayerState.Idle, MediaPlayerState.Initialized, MediaPlayerState.Stopped, MediaPlayerState.Prepared, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
                StreamType = Arg<int>(args, 0, method);
                return null;
            case "setDataSource":
                SetDataSource(args);
                return null;
            case "setOnPreparedListener":
                Arity(args, method, 1);
                PreparedListener = args[0] as AndroidProxy;
                return null;
            case "setOnCompletionListener":
                Arity(args, method, 1);
                CompletionListener = args[0] as AndroidProxy;
                return null;
            case "prepare":
                Arity(args, method, 0);
                Require(method, MediaPlayerState.Initialized, MediaPlayerState.Stopped);
                Decode();
                return null;
            case "prepareAsync":
                Arity(args, method, 0);
                Require(method, MediaPlayerState.Initialized, MediaPlayerState.Stopped);
                State = MediaPlayerState.Preparing;
                _readyAtPump = runtime.PumpCount + runtime.PrepareDelayPumps;
                return null;
            case "start":
                Arity(args, method, 0);
                Start();
                return null;
            case "pause":
                Arity(args, method, 0);
                Require(method, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
                if (State == MediaPlayerState.Started)
                {
                    _voice!.Pause();
                    State = MediaPlayerState.Paused;
                }

                return null;
            case "stop":
                Arity(args, method, 0);
                Require(method, MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted, MediaPlayerState.Stopped);
                _voice?.Stop();
                _startFrames = null;
                State = MediaPlayerState.Stopped;
                return null;
            case "seekTo":
                Arity(args, method, 1);
                SeekTo(Arg<long>(args, 0, method));
                return null;
            case "setLooping":
                Arity(args, method, 1);
                NotIn(method, MediaPlayerState.Error);
                _looping = Arg<bool>(args, 0, method);
                if (_voice is not null)
                {
                    _voice.Loop = _looping;
                }

                return null;
            case "isLooping":
                Arity(args, method, 0);
                return _looping;
            case "setVolume":
                Arity(args, method, 2);
                NotIn(method, MediaPlayerState.Error);
                LeftVolume = Math.Clamp(Arg<float>(args, 0, method), 0f, 1f);
                RightVolume = Math.Clamp(Arg<float>(args, 1, method), 0f, 1f);
                ApplyVolume();
                return null;
            case "isPlaying":
                Arity(args, method, 0);
                NotIn(method, MediaPlayerState.Error);
                return State == MediaPlayerState.Started;
            case "getCurrentPosition":
                Arity(args, method, 0);
                NotIn(method, MediaPlayerState.Error);
                return CurrentPositionMs();
            case "getDuration":
                Arity(args, method, 0);
                Require(method, MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted, MediaPlayerState.Stopped);
                return (int)(_clip!.LengthFrames * 1000 / _clip.SampleRate);
            case "getAudioSessionId":
                Arity(args, method, 0);
                return SessionId;
            case "release":
                Arity(args, method, 0);
                Release();
                return null;
            default:
                return base.Invoke(method, args);
        }
    }

    /// <summary>Finishes an asynchronous prepare that is due and reports a completion; runs on the main thread.</summary>
    public void Pump(long pumpCount)
    {
        if (State == MediaPlayerState.Preparing && pumpCount >= _readyAtPump)
        {
            try
            {
                Decode();
            }
            catch (AndroidException e)
            {
                // Android reports this to an error listener; the app registers none.
                runtime.Log.Write($"MediaPlayer {SessionId}: error (1, -1004): {e.Message}");
                return;
            }

            Notify(PreparedListener, "onPrepared");
        }

        Sync();
        if (_completionDue && State != MediaPlayerState.Released)
        {
            _completionDue = false;
            Notify(CompletionListener, "onCompletion");
        }
    }

    private void SetDataSource(object?[] args)
    {
        Arity(args, "setDataSource", 1, 3);
        Require("setDataSource", MediaPlayerState.Idle);
        if (args.Length == 1)
        {
            var path = Arg<string>(args, 0, "setDataSource");
            if (!Path.IsPathFullyQualified(path) || !File.Exists(path))
            {
                throw JavaErrors.Io($"setDataSource failed: no such file {path}");
            }

            (_path, _offset, _length) = (path, 0, -1);
        }
        else
        {
            var fd = Arg<EmulatedFileDescriptor>(args, 0, "setDataSource");
            var offset = Arg<long>(args, 1, "setDataSource");
            var length = Arg<long>(args, 2, "setDataSource");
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
        }

        State = MediaPlayerState.Initialized;
    }

    private void Decode()
    {
        try
        {
            _clip = runtime.Audio.OpenClip(_path!, _offset, _length);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or UnauthorizedAccessException)
        {
            State = MediaPlayerState.Error;
            throw JavaErrors.Io($"Prepare failed.: status=0x1 ({e.Message})");
        }

        _voice ??= runtime.Audio.CreateVoice();
        _voice.Clip = _clip;
        _voice.Loop = _looping;
        ApplyVolume();
        _startFrames = null;
        State = MediaPlayerState.Prepared;
    }

    private void Start()
    {
        Require("start", MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        switch (State)
        {
            case MediaPlayerState.Paused:
                _voice!.UnPause();
                break;
            case MediaPlayerState.Prepared or MediaPlayerState.PlaybackCompleted:
                _voice!.Play();
                _voice.PositionFrames = _startFrames ?? 0;
                _startFrames = null;
                break;
        }

        State = MediaPlayerState.Started;
    }

    private void SeekTo(long msec)
    {
        Require("seekTo", MediaPlayerState.Prepared, MediaPlayerState.Started, MediaPlayerState.Paused, MediaPlayerState.PlaybackCompleted);
        var frames = Math.Clamp(msec * _clip!.SampleRate / 1000, 0, _clip.LengthFrames);
        if (State is MediaPlayerState.Started or MediaPlayerState.Paused)
        {
            _voice!.PositionFrames = frames;
        }
        else
        {
            _startFrames = frames;
        }
    }

    private int CurrentPositionMs()
    {
        long frames = State switch
        {
            MediaPlayerState.Started or MediaPlayerState.Paused => _voice!.PositionFrames,
            MediaPlayerState.Prepared => _startFrames ?? 0,
            MediaPlayerState.PlaybackCompleted => _startFrames ?? _clip!.LengthFrames,
            _ => 0,
        };
        return _clip is null ? 0 : (int)(frames * 1000 / _clip.SampleRate);
    }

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

    private void Release()
    {
        _voice?.Dispose();
        _voice = null;
        _clip = null;
        PreparedListener = null;
        CompletionListener = null;
        _completionDue = false;
        State = MediaPlayerState.Released;
        runtime.Forget(this);
    }

    /// <summary>A voice that ran off the end of a clip that does not loop has completed.</summary>
    private void Sync()
    {
        if (State == MediaPlayerState.Started && _voice is { HasEnded: true })
        {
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
            listener.Invoke(method, Handle);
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
