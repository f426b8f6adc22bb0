using Taleharp.Audio;

namespace Taleharp.Ui;

/// <summary>
/// An audio output on a node that holds one clip. Play resumes a paused clip where it was paused
/// and starts an ended or newly assigned clip from its beginning. While the application is paused
/// the platform holds the channel; it continues with the application.
/// </summary>
public sealed class SoundChannel : Component
{
    // The voice's gain stage of a queued track's own fade in or out; the channel's factors take the ones before it.
    private const int TrackFadeStage = 3;

    private IAudioVoice? _voice;

    // A queue's next track, waiting on the audio clock for its frame; it becomes the voice once it sounds.
    private IAudioVoice? _next;
    private float _nextClipGain = 1f;

    // The track the next one took over from, fading out to its end under it.
    private IAudioVoice? _outgoing;
    private float _outgoingClipGain = 1f;
    private bool _heldByApplication;
    private bool _loop;
    private AudioBus _bus = AudioBus.Effects;
    private float _volume = 1f;
    private readonly float[] _gains = [1f, 1f, 1f];
    private float _clipGain = 1f;

    /// <summary>Whether the clip starts over at its end; a setting of the layout.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null)
            {
                _voice.Loop = value;
            }
        }
    }

    /// <summary>The bus the channel's sound goes to, and so its output; a setting of the layout.</summary>
    public AudioBus Bus
    {
        get => _bus;
        set
        {
            _bus = value;
            if (_voice is not null)
            {
                _voice.Bus = value;
            }
        }
    }

    public AudioClip? Clip
    {
        get
        {
            Settle();
            return _voice?.Clip;
        }

        set
        {
            _heldByApplication = false;
            DropQueued();
            Voice.Clip = value;
            _clipGain = value is null ? 1f : Services.Clips.GainOf(value);
            Voice.Volume = BaseVolume;
        }
    }

    /// <summary>The level the clip's loader asks for (an own sound's, from its loudness); may lie above 1.</summary>
    public float ClipGain => _clipGain;

    /// <summary>Sounding now; false while paused by the user or by the application's pause.</summary>
    public bool IsPlaying
    {
        get
        {
            Settle();
            return _voice?.IsPlaying ?? false;
        }
    }

    /// <summary>
    /// A queue plays on the channel: the application's pause does not hold it, and its tracks go on
    /// on the audio clock while the window is away, as one-shots do, instead of being handed over.
    /// </summary>
    public bool PlaysThroughPause { get; set; }

    /// <summary>The clip handed to the mixer to follow the sounding one; none once it sounds.</summary>
    public AudioClip? NextClip => _next?.Clip;

    /// <summary>Counts the queued tracks that have taken over the channel, so a follower sees each change once.</summary>
    public int TrackChanges { get; private set; }

    /// <summary>The frame of the audio clock at which the sounding clip runs out; -1 while it loops or does not sound.</summary>
    public long EndClockFrame
    {
        get
        {
            Settle();
            return _voice?.EndClockFrame ?? -1;
        }
    }

    /// <summary>
    /// Hands <paramref name="clip"/> to the mixer to start at <paramref name="startFrame"/> of the
    /// audio clock, to the sample. With <paramref name="fadeFrames"/> the sounding clip fades out
    /// and the new one in over that many frames from there, equal power, both set now and moved by
    /// the mixer. Once it sounds it is the channel's clip. A later call replaces it.
    /// </summary>
    public void QueueNext(AudioClip clip, long startFrame, long fadeFrames)
    {
        ArgumentNullException.ThrowIfNull(clip);
        CancelNext();
        var voice = Services.Audio.CreateVoice();
        voice.Clip = clip;
        voice.Loop = false;
        _nextClipGain = Services.Clips.GainOf(clip);
        voice.Volume = Math.Min(IAudioVoice.MaxVolume, _volume * _nextClipGain);
        for (var i = 0; i < _gains.Length; i++)
        {
            voice.RampGain(i, _gains[i], 0);
        }

        if (fadeFrames > 0)
        {
            voice.RampGain(TrackFadeStage, 0f, 0);
            voice.RampGainAt(TrackFadeStage, 1f, startFrame, fadeFrames, GainCurve.EqualPower);
            _voice?.RampGainAt(TrackFadeStage, 0f, startFrame, fadeFrames, GainCurve.EqualPower);
        }

        voice.PlayAt(startFrame);
        _next = voice;
    }

    /// <summary>Takes back a queued clip that has not sounded yet; the sounding one plays on to its end at full level.</summary>
    public void CancelNext()
    {
        Settle();
        if (_next is null)
        {
            return;
        }

        _next.Dispose();
        _next = null;
        _voice?.RampGain(TrackFadeStage, 1f, 0);
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null)
            {
                _voice.Volume = BaseVolume;
            }

            if (_next is not null)
            {
                _next.Volume = Math.Min(IAudioVoice.MaxVolume, _volume * _nextClipGain);
            }

            if (_outgoing is not null)
            {
                _outgoing.Volume = Math.Min(IAudioVoice.MaxVolume, _volume * _outgoingClipGain);
            }
        }
    }

    /// <summary>
    /// What the mix applies on top of <see cref="Volume"/> now: the product of every factor, 0 to 1;
    /// the user's volume reads the same whatever it is.
    /// </summary>
    public float Gain
    {
        get
        {
            var product = 1f;
            for (var i = 0; i < _gains.Length; i++)
            {
                product *= GainOf((ChannelGain)i);
            }

            return product;
        }
    }

    /// <summary>The level heard now: the user's volume, every factor and the clip's own gain; above 1 for a quiet clip levelled up.</summary>
    public float OutputVolume => BaseVolume * Gain;

    /// <summary>Where a factor is now, on the audio clock; a ramp under way is part of the way there.</summary>
    public float GainOf(ChannelGain factor) => _voice?.GainOf((int)factor) ?? _gains[(int)factor];

    /// <summary>Where a factor is going: the target of its ramp, or where it was set.</summary>
    public float TargetGainOf(ChannelGain factor) => _gains[(int)factor];

    /// <summary>Where a factor's ramp stands on the audio clock: from where, to where, how far along, on what curve.</summary>
    public GainStageRamp RampOf(ChannelGain factor) => _voice?.RampOf((int)factor) ?? GainStageRamp.At(_gains[(int)factor]);

    /// <summary>Raised after a factor was set or set off on a ramp, so whatever stands in for the channel can take the same ramp once.</summary>
    public event Action<ChannelGain>? GainRamped;

    /// <summary>A factor is on its way somewhere (a fade, the duck); false once each has arrived.</summary>
    public bool IsGainMoving
    {
        get
        {
            for (var i = 0; i < _gains.Length; i++)
            {
                if (GainOf((ChannelGain)i) != _gains[i])
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Sets one factor at once, 0 to 1; something not a number counts as 1.</summary>
    public void SetGain(ChannelGain factor, float value) => RampGain(factor, value, 0);

    /// <summary>
    /// Moves one factor to <paramref name="value"/> over <paramref name="seconds"/> on the audio
    /// clock, sample by sample in the mixer: nothing has to run in between for it to arrive.
    /// </summary>
    public void RampGain(ChannelGain factor, float value, double seconds, GainCurve curve = GainCurve.Linear)
    {
        _gains[(int)factor] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        // A channel that never sounded has nothing to ramp: its voice starts at the target.
        if (_voice is not { } voice)
        {
            return;
        }

        var frames = double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * voice.SampleRate) : 0;
        voice.RampGain((int)factor, _gains[(int)factor], frames, curve);
        _next?.RampGain((int)factor, _gains[(int)factor], frames, curve);
        _outgoing?.RampGain((int)factor, _gains[(int)factor], frames, curve);
        GainRamped?.Invoke(factor);
    }

    /// <summary>Play position in seconds; setting it moves a playing, paused or held clip.</summary>
    public float Time
    {
        get
        {
            Settle();
            return _voice?.Clip is { } clip ? (float)((double)_voice.PositionFrames / clip.SampleRate) : 0f;
        }

        set
        {
            Settle();
            if (_voice?.Clip is { } clip)
            {
                // A clip still opening has no length yet: its voice bounds the position once it has.
                var frames = (long)Math.Round(value * (double)clip.SampleRate);
                _voice.PositionFrames = clip is PendingClip { IsSettled: false } ? Math.Max(0, frames) : Math.Clamp(frames, 0, clip.LengthFrames);
            }
        }
    }

    /// <summary>Exact play position in sample frames.</summary>
    public long TimeSamples
    {
        get
        {
            Settle();
            return _voice?.PositionFrames ?? 0;
        }
    }

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = Services.Audio.CreateVoice();
                _voice.Loop = _loop;
                _voice.Bus = _bus;
                _voice.Volume = BaseVolume;
                for (var i = 0; i < _gains.Length; i++)
                {
                    _voice.RampGain(i, _gains[i], 0);
                }
            }

            return _voice;
        }
    }

    // Not capped at full scale: a quiet own sound levelled up keeps its level up the whole slider.
    // Its import holds the gain under the file's true-peak room, so the voice alone never clips.
    // The factors are the voice's gain stages, moved by the mixer on top of this.
    private float BaseVolume => Math.Min(IAudioVoice.MaxVolume, _volume * _clipGain);

    /// <summary>Raised after <see cref="Play"/>, so what follows the channel (the duck) moves with the sound rather than a frame later.</summary>
    public event Action? Played;

    public void Play()
    {
        var voice = Voice;
        voice.Play();
        if (Scene.IsPaused && !PlaysThroughPause)
        {
            voice.Pause();
            _heldByApplication = true;
        }

        Played?.Invoke();
    }

    public void Pause()
    {
        _heldByApplication = false;
        DropQueued();
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_voice is null)
        {
            return;
        }

        if (Scene.IsPaused && !PlaysThroughPause)
        {
            _heldByApplication = _voice.IsPaused || _heldByApplication;
            return;
        }

        _voice.UnPause();
    }

    public void Stop()
    {
        _heldByApplication = false;
        DropQueued();
        _voice?.Stop();
    }

    internal void SetApplicationPaused(bool isPaused)
    {
        if (_voice is null)
        {
            return;
        }

        if (isPaused)
        {
            if (_voice.IsPlaying && !PlaysThroughPause)
            {
                _voice.Pause();
                _heldByApplication = true;
            }
        }
        else if (_heldByApplication)
        {
            _heldByApplication = false;
            _voice.UnPause();
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        Settle();
        if (_outgoing is { IsPlaying: false })
        {
            _outgoing.Dispose();
            _outgoing = null;
        }
    }

    protected override void OnDestroy()
    {
        DropQueued();
        _voice?.Dispose();
        _voice = null;
    }

    protected override void OnCopied(CopyMap map)
    {
        _voice = null;
        _next = null;
        _outgoing = null;
    }

    /// <summary>A queued clip that has started takes the channel over, read by whoever asks first, not at a frame.</summary>
    private void Settle()
    {
        if (_next is not { } next || !(next.IsPlaying || next.HasEnded))
        {
            return;
        }

        _outgoing?.Dispose();
        _outgoing = _voice;
        _outgoingClipGain = _clipGain;
        _voice = next;
        _voice.Loop = _loop;
        _clipGain = _nextClipGain;
        _next = null;
        TrackChanges++;
    }

    /// <summary>What a queue left waiting or fading goes with any change the user makes.</summary>
    private void DropQueued()
    {
        Settle();
        _next?.Dispose();
        _next = null;
        _outgoing?.Dispose();
        _outgoing = null;
        _voice?.RampGain(TrackFadeStage, 1f, 0);
    }
}
