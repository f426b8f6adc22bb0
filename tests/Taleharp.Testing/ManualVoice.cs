/*
 * Keeps a playback position in whole frames that time moves only through Advance. Play, Pause,
 * UnPause and Stop just change flags, and IsPlaying is worked out from those flags and the clip.
 * Advance does nothing unless IsPlaying holds, so a paused, ended or empty voice stays where it
 * is.
 */
using Taleharp.Platform;

namespace Taleharp.Testing;

/// <summary>A voice whose position moves only when the test's clock does, sample-exact.</summary>
public sealed class ManualVoice : IAudioVoice
{
    private AudioClip? _clip;
    private bool _playing;
    /// <summary>
    /// Part of a frame left over from the last Advance, from 0 up to but not including 1.
    /// </summary>
    private double _fraction;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            // A new clip leaves the voice stopped at frame 0, so Play must be called again.
            Stop();
        }
    }

    public bool IsPlaying => _playing && !IsPaused && !HasEnded && _clip is not null;

    public bool IsPaused { get; private set; }

    public bool HasEnded { get; private set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public float RightBalance { get; set; } = 1f;

    public long PositionFrames { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>How often the voice ran off its end and started over.</summary>
    public int LoopCount { get; private set; }

    public void Play()
    {
        // Resuming keeps the position; only a stopped or ended voice rewinds below, and Play on a
        // sounding voice changes nothing.
        if (IsPaused)
        {
            IsPaused = false;
            return;
        }

        if (HasEnded || !_playing)
        {
            PositionFrames = 0;
        }

        HasEnded = false;
        _playing = true;
    }

    public void Pause()
    {
        if (_playing && !HasEnded)
        {
            IsPaused = true;
        }
    }

    public void UnPause() => IsPaused = false;

    public void Stop()
    {
        _playing = false;
        IsPaused = false;
        HasEnded = false;
        PositionFrames = 0;
        _fraction = 0;
    }

    public void Dispose() => IsDisposed = true;

    /// <summary>Moves a sounding voice on by a span of time.</summary>
    public void Advance(double seconds)
    {
        if (!IsPlaying || _clip is null)
        {
            return;
        }

        // Carrying the remainder stops rounding drift: 1.44 frames moves 1 and keeps 0.44.
        var exact = (seconds * _clip.SampleRate) + _fraction;
        var frames = (long)Math.Floor(exact);
        _fraction = exact - frames;
        var length = _clip.LengthFrames;
        var pos = PositionFrames + frames;
        if (pos < length)
        {
            PositionFrames = pos;
        }
        else if (Loop && length > 0)
        {
            // One step may cross the end several times: position 100000 in a 48000-frame clip adds
            // 2 loops and lands on 4000.
            LoopCount += (int)(pos / length);
            PositionFrames = pos % length;
        }
        else
        {
            PositionFrames = length;
            HasEnded = true;
        }
    }
}
