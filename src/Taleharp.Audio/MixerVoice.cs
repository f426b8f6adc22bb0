using Taleharp.Platform;

namespace Taleharp.Audio;

/// <summary>
/// One voice of <see cref="MixerAudioOutput"/>. The main thread changes it, the device thread
/// moves it in <see cref="Mix"/>; both under the mixer's lock.
/// </summary>
/// <remarks>
/// A voice that stops sounding mid-sound (pause, stop, a new clip, a jump) leaves a short fading
/// tail from where it was, and one that resumes mid-sound fades in; the tail does not move the
/// position, which stays exact. A start from the beginning is not faded, so an onset stays sharp.
/// </remarks>
internal sealed class MixerVoice : IAudioVoice
{
    private readonly MixerAudioOutput _mixer;
    private readonly object _gate;
    private readonly float _step;

    private AudioClip? _clip;
    private DecodedClip? _data;
    private bool _playing;
    private bool _paused;
    private bool _ended;
    private bool _loop;
    private bool _disposed;
    private float _volume = 1f;
    private float _balance = 1f;
    private long _position;
    private float _gainLeft;
    private float _gainRight;

    // Nothing rendered since the last start: stopping or moving now has nothing to fade out.
    private bool _fresh;

    private DecodedClip? _tailData;
    private long _tailPosition;
    private bool _tailLoop;
    private int _tailFrames;
    private float _tailLeft;
    private float _tailRight;

    public MixerVoice(MixerAudioOutput mixer)
    {
        _mixer = mixer;
        _gate = mixer.Gate;
        _step = 1f / mixer.RampFrames;
    }

    public AudioClip? Clip
    {
        get
        {
            lock (_gate)
            {
                return _clip;
            }
        }

        set
        {
            lock (_gate)
            {
                LeaveTail();
                _clip = value;
                _data = value as DecodedClip;
                StopCore();
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            lock (_gate)
            {
                return IsSounding;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (_gate)
            {
                return _paused;
            }
        }
    }

    public bool HasEnded
    {
        get
        {
            lock (_gate)
            {
                return _ended;
            }
        }
    }

    public bool Loop
    {
        get
        {
            lock (_gate)
            {
                return _loop;
            }
        }

        set
        {
            lock (_gate)
            {
                _loop = value;
            }
        }
    }

    public float Volume
    {
        get
        {
            lock (_gate)
            {
                return _volume;
            }
        }

        set
        {
            lock (_gate)
            {
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            }
        }
    }

    public float RightBalance
    {
        get
        {
            lock (_gate)
            {
                return _balance;
            }
        }

        set
        {
            lock (_gate)
            {
                _balance = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
            }
        }
    }

    public long PositionFrames
    {
        get
        {
            lock (_gate)
            {
                return _position;
            }
        }

        set
        {
            lock (_gate)
            {
                var position = Math.Clamp(value, 0, _clip?.LengthFrames ?? 0);
                if (position != _position && IsSounding)
                {
                    LeaveTail();
                    StartFaded();
                }

                _position = position;
            }
        }
    }

    private bool IsSounding => _playing && !_paused && !_ended && _clip is not null;

    public void Play()
    {
        lock (_gate)
        {
            if (_paused)
            {
                _paused = false;
                StartFaded();
                return;
            }

            if (_ended || !_playing)
            {
                _position = 0;
                StartSharp();
            }

            _ended = false;
            _playing = true;
        }
    }

    public void Pause()
    {
        lock (_gate)
        {
            if (_playing && !_ended && !_paused)
            {
                LeaveTail();
                _paused = true;
            }
        }
    }

    public void UnPause()
    {
        lock (_gate)
        {
            if (_paused)
            {
                _paused = false;
                StartFaded();
            }
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            LeaveTail();
            StopCore();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            StopCore();
            _clip = null;
            _data = null;
            _tailData = null;
            _tailFrames = 0;
        }

        _mixer.Remove(this);
    }

    /// <summary>Adds this voice's next frames to <paramref name="output"/>. Device thread, under the lock.</summary>
    internal void Mix(Span<float> output)
    {
        if (_tailFrames > 0)
        {
            MixTail(output);
        }

        if (!IsSounding)
        {
            return;
        }

        var targetLeft = _volume;
        var targetRight = Math.Min(1f, _volume * _balance);
        var frames = output.Length / 2;
        var length = _clip!.LengthFrames;
        var done = 0;
        while (true)
        {
            if (_position >= length)
            {
                if (_loop && length > 0)
                {
                    _position = 0;
                }
                else
                {
                    _position = length;
                    _ended = true;
                    return;
                }
            }

            if (done == frames)
            {
                return;
            }

            // A clip of another output has no samples here: it keeps time in silence.
            var ready = _data?.DecodedFrames ?? length;
            if (_position >= ready)
            {
                // Not decoded yet: wait here, silent, and go on once the decoder catches up.
                return;
            }

            var inChunk = (int)(_position & DecodedClip.ChunkMask);
            var n = (int)Math.Min(Math.Min(frames - done, length - _position), Math.Min(ready - _position, DecodedClip.ChunkFrames - inChunk));
            var chunk = _data?.ChunkAt(_position);
            var dest = output.Slice(done * 2, n * 2);
            if (chunk is not null)
            {
                MixFrames(chunk.AsSpan(inChunk * 2, n * 2), dest, targetLeft, targetRight);
            }
            else
            {
                Ramp(n, targetLeft, targetRight);
            }

            _position += n;
            done += n;
            _fresh = false;
        }
    }

    private void MixFrames(ReadOnlySpan<float> source, Span<float> dest, float targetLeft, float targetRight)
    {
        var i = 0;
        var gl = _gainLeft;
        var gr = _gainRight;
        var step = _step;
        for (; i < source.Length && (gl != targetLeft || gr != targetRight); i += 2)
        {
            gl += Math.Clamp(targetLeft - gl, -step, step);
            gr += Math.Clamp(targetRight - gr, -step, step);
            dest[i] += source[i] * gl;
            dest[i + 1] += source[i + 1] * gr;
        }

        for (; i < source.Length; i += 2)
        {
            dest[i] += source[i] * gl;
            dest[i + 1] += source[i + 1] * gr;
        }

        _gainLeft = gl;
        _gainRight = gr;
    }

    private void Ramp(int frames, float targetLeft, float targetRight)
    {
        var most = frames * _step;
        _gainLeft += Math.Clamp(targetLeft - _gainLeft, -most, most);
        _gainRight += Math.Clamp(targetRight - _gainRight, -most, most);
    }

    private void MixTail(Span<float> output)
    {
        var data = _tailData!;
        var length = data.LengthFrames;
        var frames = Math.Min(output.Length / 2, _tailFrames);
        var ramp = _mixer.RampFrames;
        for (var i = 0; i < frames; i++)
        {
            if (_tailPosition >= length)
            {
                if (!_tailLoop || length == 0)
                {
                    break;
                }

                _tailPosition = 0;
            }

            if (_tailPosition >= data.DecodedFrames)
            {
                break;
            }

            var chunk = data.ChunkAt(_tailPosition);
            if (chunk is not null)
            {
                var fade = (float)(_tailFrames - i) / ramp;
                var at = (int)(_tailPosition & DecodedClip.ChunkMask) * 2;
                output[i * 2] += chunk[at] * _tailLeft * fade;
                output[(i * 2) + 1] += chunk[at + 1] * _tailRight * fade;
            }

            _tailPosition++;
        }

        _tailFrames -= frames;
        if (_tailFrames <= 0 || _tailPosition >= length)
        {
            _tailFrames = 0;
            _tailData = null;
        }
    }

    /// <summary>Fades out what is sounding now from where it is, without moving the voice.</summary>
    private void LeaveTail()
    {
        if (!IsSounding || _fresh || _data is null || (_gainLeft == 0 && _gainRight == 0))
        {
            return;
        }

        _tailData = _data;
        _tailPosition = _position;
        _tailLoop = _loop;
        _tailFrames = _mixer.RampFrames;
        _tailLeft = _gainLeft;
        _tailRight = _gainRight;
    }

    private void StartFaded()
    {
        _fresh = true;
        _gainLeft = 0;
        _gainRight = 0;
    }

    private void StartSharp()
    {
        _fresh = true;
        _gainLeft = _volume;
        _gainRight = Math.Min(1f, _volume * _balance);
    }

    private void StopCore()
    {
        _playing = false;
        _paused = false;
        _ended = false;
        _position = 0;
    }
}
