using Taleharp.Audio;

namespace Taleharp.Ui;

/// <summary>
/// An audio output on a node that holds one clip. Play resumes a paused clip where it was paused
/// and starts an ended or newly assigned clip from its beginning. While the application is paused
/// the platform holds the channel; it continues with the application.
/// </summary>
public sealed class SoundChannel : Component
{
    private IAudioVoice? _voice;
    private bool _heldByApplication;
    private bool _loop;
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

    public AudioClip? Clip
    {
        get => _voice?.Clip;
        set
        {
            _heldByApplication = false;
            Voice.Clip = value;
            _clipGain = value is null ? 1f : Services.Clips.GainOf(value);
            Voice.Volume = EffectiveVolume;
        }
    }

    /// <summary>The level the clip's loader asks for (an own sound's, from its loudness); may lie above 1.</summary>
    public float ClipGain => _clipGain;

    /// <summary>Sounding now; false while paused by the user or by the application's pause.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null)
            {
                _voice.Volume = EffectiveVolume;
            }
        }
    }

    /// <summary>
    /// What the mix applies on top of <see cref="Volume"/>: the product of every factor, 0 to 1;
    /// the user's volume reads the same whatever it is.
    /// </summary>
    public float Gain
    {
        get
        {
            var product = 1f;
            foreach (var g in _gains)
            {
                product *= g;
            }

            return product;
        }
    }

    /// <summary>The level the voice is given: the user's volume, every factor and the clip's own gain; above 1 for a quiet clip levelled up.</summary>
    public float OutputVolume => EffectiveVolume;

    public float GainOf(ChannelGain factor) => _gains[(int)factor];

    /// <summary>Sets one factor, 0 to 1; something not a number counts as 1.</summary>
    public void SetGain(ChannelGain factor, float value)
    {
        _gains[(int)factor] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (_voice is not null)
        {
            _voice.Volume = EffectiveVolume;
        }
    }

    /// <summary>Play position in seconds; setting it moves a playing, paused or held clip.</summary>
    public float Time
    {
        get => _voice?.Clip is { } clip ? (float)((double)_voice.PositionFrames / clip.SampleRate) : 0f;
        set
        {
            if (_voice?.Clip is { } clip)
            {
                var frames = (long)Math.Round(value * (double)clip.SampleRate);
                _voice.PositionFrames = Math.Clamp(frames, 0, clip.LengthFrames);
            }
        }
    }

    /// <summary>Exact play position in sample frames.</summary>
    public long TimeSamples => _voice?.PositionFrames ?? 0;

    private IAudioVoice Voice
    {
        get
        {
            if (_voice is null)
            {
                _voice = Services.Audio.CreateVoice();
                _voice.Loop = _loop;
                _voice.Volume = EffectiveVolume;
            }

            return _voice;
        }
    }

    // Not capped at full scale: a quiet own sound levelled up keeps its level up the whole slider.
    // Its import holds the gain under the file's true-peak room, so the voice alone never clips.
    private float EffectiveVolume => Math.Min(IAudioVoice.MaxVolume, _volume * Gain * _clipGain);

    public void Play()
    {
        var voice = Voice;
        voice.Play();
        if (Scene.IsPaused)
        {
            voice.Pause();
            _heldByApplication = true;
        }
    }

    public void Pause()
    {
        _heldByApplication = false;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_voice is null)
        {
            return;
        }

        if (Scene.IsPaused)
        {
            _heldByApplication = _voice.IsPaused || _heldByApplication;
            return;
        }

        _voice.UnPause();
    }

    public void Stop()
    {
        _heldByApplication = false;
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
            if (_voice.IsPlaying)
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

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    protected override void OnCopied(CopyMap map) => _voice = null;
}
