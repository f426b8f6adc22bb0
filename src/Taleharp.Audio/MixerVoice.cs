using Taleharp.Audio.Decoding;

namespace Taleharp.Audio;

/// <summary>
/// One voice of <see cref="MixerAudioOutput"/>. The main thread changes it, the device thread
/// moves it in <see cref="Mix"/>; both under the mixer's lock.
/// </summary>
/// <remarks>
/// A voice that stops sounding mid-sound (pause, stop, a new clip, a jump) leaves a short fading
/// tail from where it was, and one that resumes mid-sound fades in; the tail does not move the
/// position, which stays exact. A start from the beginning is not faded, so an onset stays sharp.
/// The tail is copied when it begins, so a streaming clip's cursor can move on at once.
/// A <see cref="StreamingClip"/> is read through a cursor of this voice's own, which the voice
/// moves with every change of position.
/// </remarks>
internal sealed class MixerVoice : IAudioVoice
{
    private readonly MixerAudioOutput _mixer;
    private readonly object _gate;
    private readonly float _step;

    private State _state;
    private AudioClip? _clip;
    private MixerClip? _source;
    private DecodedClip? _decoded;
    private StreamCursor? _cursor;

    // A clip still opening: the voice holds at its position in silence until the opener hands it over.
    private PendingClip? _pending;
    private bool _awaitingOpen;

    // Its open failed: the voice stops and will not start, as one with no clip.
    private bool _unplayable;
    private bool _loop;
    private float _volume = 1f;
    private float _balance = 1f;
    private long _position;
    private volatile AudioBus _bus = AudioBus.Effects;
    private float _gainLeft;
    private float _gainRight;
    private readonly GainRamp[] _stages = [new(), new(), new(), new()];

    // Nothing rendered since the last start: stopping or moving now has nothing to fade out.
    private bool _fresh;

    // Started from the top and not yet heard: the first audible block is counted for the host's timings.
    private bool _awaitingSound;

    // The frame of the mixer's clock a scheduled start waits for.
    private long _startAt;

    private readonly float[] _tail;
    private int _tailAt;
    private int _tailFrames;
    private float _tailLeft;
    private float _tailRight;

    public MixerVoice(MixerAudioOutput mixer)
    {
        _mixer = mixer;
        _gate = mixer.Gate;
        _step = 1f / mixer.RampFrames;
        _tail = new float[mixer.RampFrames * 2];
    }

    private enum State
    {
        Stopped,
        Scheduled,
        Playing,
        Paused,
        Ended,
        Disposed,
    }

    private enum Command
    {
        Play,
        Pause,
        UnPause,
        Stop,
        ReachEnd,
        Dispose,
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
            var pending = value as PendingClip;
            MixerClip? opened = null;
            var settled = pending?.Join(this, out opened) ?? true;
            var playable = pending is null ? value as MixerClip : opened;
            (playable as DecodedClip)?.DecodeRest();

            // The cursor (and its ring) is made before the lock is taken, and the old one let go after.
            var cursor = playable is StreamingClip streaming ? _mixer.Streams.Open(streaming, Loop) : null;
            StreamCursor? old;
            PendingClip? left;
            lock (_gate)
            {
                if (_state == State.Disposed)
                {
                    old = cursor;
                    left = pending;
                }
                else
                {
                    // Stopping first fades out the old clip from where it was.
                    Apply(Command.Stop);
                    old = _cursor;
                    left = ReferenceEquals(_pending, pending) ? null : _pending;
                    _clip = value;
                    _pending = pending;
                    _awaitingOpen = !settled;
                    _unplayable = pending is not null && settled && opened is null;
                    _source = playable;
                    _decoded = playable as DecodedClip;
                    _cursor = cursor;
                }
            }

            if (old is not null)
            {
                _mixer.Streams.Retire(old);
            }

            left?.Leave(this);

            // Opened between the join and the lock: its hand-over may have found the voice on its old clip.
            if (!settled && pending!.IsSettled)
            {
                Take(pending, pending.Opened);
            }
        }
    }

    public AudioBus Bus
    {
        get => _bus;
        set => _bus = value;
    }

    public bool IsPlaying
    {
        get
        {
            lock (_gate)
            {
                return _state == State.Playing;
            }
        }
    }

    public bool IsPaused
    {
        get
        {
            lock (_gate)
            {
                return _state == State.Paused;
            }
        }
    }

    public bool HasEnded
    {
        get
        {
            lock (_gate)
            {
                return _state == State.Ended;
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
            bool started;
            lock (_gate)
            {
                started = value && !_loop;
                _loop = value;
                _cursor?.Loop = value;
            }

            // A ring that stopped at the end goes on at the start now, not at the next poll.
            if (started)
            {
                WakeStreams();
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
                _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, IAudioVoice.MaxVolume) : 0f;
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

    public int SampleRate => _mixer.SampleRate;

    public float GainOf(int stage)
    {
        lock (_gate)
        {
            return _stages[stage].ValueAt(0);
        }
    }

    public void RampGain(int stage, float target, long frames, GainCurve curve = GainCurve.Linear)
    {
        var to = float.IsFinite(target) ? Math.Clamp(target, 0f, 1f) : 1f;
        lock (_gate)
        {
            ref var ramp = ref _stages[stage];
            ramp.Start(ramp.ValueAt(0), to, frames, curve);
        }
    }

    public void RampGainAt(int stage, float target, long startClockFrame, long frames, GainCurve curve = GainCurve.Linear)
    {
        var to = float.IsFinite(target) ? Math.Clamp(target, 0f, 1f) : 1f;
        lock (_gate)
        {
            ref var ramp = ref _stages[stage];
            ramp.Start(ramp.ValueAt(0), to, frames, curve, startClockFrame - _mixer.BlockStart);
        }
    }

    public GainStageRamp RampOf(int stage)
    {
        lock (_gate)
        {
            var ramp = _stages[stage];
            return new GainStageRamp(ramp.From, ramp.To, ramp.Frames - ramp.Wait, ramp.Done - ramp.Wait, ramp.Curve);
        }
    }

    public void SetRamp(int stage, GainStageRamp ramp)
    {
        float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        lock (_gate)
        {
            ref var stageRamp = ref _stages[stage];
            var frames = Math.Max(0, ramp.Frames);
            stageRamp.Start(Level(ramp.From), Level(ramp.To), frames, ramp.Curve, -Math.Min(0, ramp.Done));
            stageRamp.Done = frames > 0 ? Math.Clamp(ramp.Done, 0, frames) : 0;
        }
    }

    public long EndClockFrame
    {
        get
        {
            lock (_gate)
            {
                if (_loop || _clip is null || _awaitingOpen)
                {
                    return -1;
                }

                // Read under the lock the mixer moves both under, so clock and position agree.
                return _state switch
                {
                    State.Playing => _mixer.BlockStart + Math.Max(0, _clip.LengthFrames - _position),
                    State.Scheduled => Math.Max(_startAt, _mixer.BlockStart) + _clip.LengthFrames,
                    _ => -1,
                };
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
                if (_state == State.Disposed)
                {
                    return;
                }

                // A clip still opening has no length yet: the position is kept, and bounded once it opens.
                var position = _awaitingOpen ? Math.Max(0, value) : Math.Clamp(value, 0, _clip?.LengthFrames ?? 0);
                if (position != _position && _state == State.Playing)
                {
                    LeaveTail();
                    StartFaded();
                }

                _position = position;
                MoveCursor();
            }

            WakeStreams();
        }
    }

    public void Play() => Locked(Command.Play);

    public void PlayAt(long clockFrame)
    {
        lock (_gate)
        {
            if (_state == State.Disposed || _clip is null || _unplayable)
            {
                return;
            }

            Apply(Command.Stop);
            _startAt = clockFrame;
            _state = State.Scheduled;
        }
    }

    public void Pause() => Locked(Command.Pause);

    public void UnPause() => Locked(Command.UnPause);

    public void Stop() => Locked(Command.Stop);

    public void Dispose()
    {
        StreamCursor? cursor;
        PendingClip? pending;
        lock (_gate)
        {
            if (_state == State.Disposed)
            {
                return;
            }

            cursor = _cursor;
            pending = _pending;
            Apply(Command.Dispose);
        }

        if (cursor is not null)
        {
            _mixer.Streams.Retire(cursor);
        }

        pending?.Leave(this);

        _mixer.Remove(this);
    }

    /// <summary>
    /// The opener thread hands over the clip a <see cref="PendingClip"/> opened as (none when its
    /// open failed): the voice, waiting at its position, sounds from there in the next block mixed.
    /// </summary>
    internal void Take(PendingClip pending, MixerClip? opened)
    {
        var cursor = opened is StreamingClip streaming ? _mixer.Streams.Open(streaming, Loop) : null;
        var unused = cursor;
        lock (_gate)
        {
            if (_state != State.Disposed && _awaitingOpen && ReferenceEquals(_clip, pending))
            {
                _awaitingOpen = false;
                if (opened is null)
                {
                    _unplayable = true;
                    Apply(Command.Stop);
                }
                else
                {
                    _source = opened;
                    _decoded = opened as DecodedClip;
                    _cursor = cursor;
                    unused = null;
                    _cursor?.Loop = _loop;
                    _position = Math.Clamp(_position, 0, opened.LengthFrames);
                    MoveCursor();
                }
            }
        }

        if (unused is not null)
        {
            _mixer.Streams.Retire(unused);
        }

        WakeStreams();
    }

    /// <summary>Adds this voice's next frames to <paramref name="output"/>. Device thread, under the lock.</summary>
    internal void Mix(Span<float> output, Span<float> scratch)
    {
        if (_state != State.Scheduled)
        {
            MixSound(output, scratch);
        }
        else if (_startAt - _mixer.BlockStart < output.Length / 2)
        {
            // The start falls in this block: the sound begins at its very frame.
            var skip = (int)Math.Max(0, _startAt - _mixer.BlockStart);
            Apply(Command.Play);
            MixSound(output[(skip * 2)..], scratch);
        }

        // The stages keep the audio clock whatever the voice does: a fade started on a paused voice has moved on when it resumes.
        var frames = output.Length / 2;
        for (var i = 0; i < _stages.Length; i++)
        {
            _stages[i].Advance(frames);
        }
    }

    private void MixSound(Span<float> output, Span<float> scratch)
    {
        if (_tailFrames > 0)
        {
            MixTail(output);
        }

        if (_state != State.Playing || _awaitingOpen)
        {
            return;
        }

        var moving = StagesMoving();
        TargetAt(0, out var targetLeft, out var targetRight);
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
                    Apply(Command.ReachEnd);
                    return;
                }
            }

            if (done == frames)
            {
                return;
            }

            // A clip of another output has no samples here: it keeps time in silence.
            var ready = _cursor is null ? _source?.ReadyFrames ?? length : length;
            if (_position >= ready)
            {
                // Not decoded yet: wait here, silent, and go on once the decoder catches up.
                return;
            }

            var most = (int)Math.Min(Math.Min(frames - done, length - _position), ready - _position);
            int n;
            ReadOnlySpan<float> source;
            if (_cursor is { } cursor)
            {
                n = ReadStream(cursor, most, out source);
                if (n == 0)
                {
                    // The ring has not caught up: wait here, silent, as for undecoded frames.
                    return;
                }
            }
            else
            {
                n = Read(_source, _decoded, _position, most, scratch, out source);
            }

            if (source.IsEmpty)
            {
                if (moving)
                {
                    TargetAt(done + n, out targetLeft, out targetRight);
                }

                Ramp(n, targetLeft, targetRight);
            }
            else
            {
                if (moving)
                {
                    MixFramesMoving(source, output.Slice(done * 2, n * 2), done);
                }
                else
                {
                    MixFrames(source, output.Slice(done * 2, n * 2), targetLeft, targetRight);
                }

                if (_awaitingSound && Audible(source))
                {
                    _awaitingSound = false;
                    _mixer.CountFirstSound();
                }
            }

            _position += n;
            done += n;
            _fresh = false;
            _cursor?.Consume(n);
        }
    }

    /// <summary>The cursor's next frames; without a stream thread, the cursor is filled here first when it ran dry.</summary>
    private int ReadStream(StreamCursor cursor, int most, out ReadOnlySpan<float> frames)
    {
        var n = cursor.Read(_position, most, out frames);
        if (n == 0 && !_mixer.Streams.InBackground)
        {
            // A slice at a time: a long render fills again as it goes, a short one does not wait for a whole ring.
            cursor.FillNow(8192);
            n = cursor.Read(_position, most, out frames);
        }

        return n;
    }

    /// <summary>Moves the cursor to the voice's position; the caller wakes the stream thread once the lock is let go.</summary>
    private void MoveCursor() => _cursor?.Seek(_position);

    /// <summary>Has the stream thread look at the rings now, after a change that may have moved this voice's cursor. Outside the lock.</summary>
    private void WakeStreams()
    {
        if (Volatile.Read(ref _cursor) is not null)
        {
            _mixer.Streams.Wake();
        }
    }

    /// <summary>
    /// Up to <paramref name="most"/> ready frames from <paramref name="position"/>: a decoded clip's
    /// own chunk, or a made clip's frames copied into <paramref name="scratch"/>. The span is empty
    /// where there are no samples (a silent stretch, a clip of another output).
    /// </summary>
    private static int Read(MixerClip? source, DecodedClip? decoded, long position, int most, Span<float> scratch, out ReadOnlySpan<float> frames)
    {
        if (decoded is not null)
        {
            var inChunk = (int)(position & DecodedClip.ChunkMask);
            var n = Math.Min(most, DecodedClip.ChunkFrames - inChunk);
            var chunk = decoded.ChunkAt(position);
            frames = chunk is null ? default : chunk.AsSpan(inChunk * 2, n * 2);
            return n;
        }

        if (source is not null)
        {
            var n = Math.Min(most, scratch.Length / 2);
            var copied = source.CopyFrames(position, scratch[..(n * 2)]);
            scratch[(copied * 2)..(n * 2)].Clear();
            frames = scratch[..(n * 2)];
            return n;
        }

        frames = default;
        return most;
    }

    private void Locked(Command command)
    {
        bool started;
        lock (_gate)
        {
            var before = _state;
            Apply(command);
            started = before != State.Playing && _state == State.Playing && _awaitingSound;
        }

        WakeStreams();
        if (started)
        {
            _mixer.VoiceStarted?.Invoke();
        }
    }

    /// <summary>Every change of state, and what it does to the position, the gains and the tail.</summary>
    private void Apply(Command command)
    {
        var from = _state;
        var position = _position;
        var to = (from, command) switch
        {
            (State.Disposed, _) => State.Disposed,
            (_, Command.Dispose) => State.Disposed,
            (_, Command.Stop) => State.Stopped,
            (State.Paused, Command.Play or Command.UnPause) => State.Playing,
            (State.Stopped or State.Ended or State.Scheduled, Command.Play) when _clip is not null && !_unplayable => State.Playing,
            (State.Playing, Command.Pause) => State.Paused,
            (State.Playing, Command.ReachEnd) => State.Ended,
            _ => from,
        };

        if (from == State.Playing && to is State.Paused or State.Stopped or State.Disposed)
        {
            LeaveTail();
        }

        switch (to)
        {
            case State.Stopped:
                _position = 0;
                break;
            case State.Ended:
                _position = _clip!.LengthFrames;
                break;
            case State.Playing when from == State.Paused:
                StartFaded();
                break;
            case State.Playing when from != State.Playing:
                _position = 0;
                _awaitingSound = true;
                StartSharp();
                break;
            case State.Disposed when from != State.Disposed:
                _position = 0;
                _clip = null;
                _source = null;
                _decoded = null;
                _cursor = null;
                _pending = null;
                _awaitingOpen = false;
                _tailFrames = 0;
                break;
        }

        _state = to;
        if (to is State.Stopped or State.Playing && _position != position)
        {
            MoveCursor();
        }
    }

    /// <summary>Whether any sample is above the level the host's timings call sound (about -54 dBFS).</summary>
    private static bool Audible(ReadOnlySpan<float> source)
    {
        foreach (var s in source)
        {
            if (Math.Abs(s) > 0.002f)
            {
                return true;
            }
        }

        return false;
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

    private bool StagesMoving()
    {
        foreach (ref readonly var stage in _stages.AsSpan())
        {
            if (stage.IsMoving)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The gains the voice aims at <paramref name="ahead"/> frames from the start of this block: its volume through every stage.</summary>
    private void TargetAt(long ahead, out float left, out float right)
    {
        var g = _volume;
        foreach (ref readonly var stage in _stages.AsSpan())
        {
            g *= stage.ValueAt(ahead);
        }

        left = g;
        right = Math.Min(IAudioVoice.MaxVolume, g * _balance);
    }

    /// <summary>As <see cref="MixFrames"/>, with a target taken at every frame while a stage ramps.</summary>
    private void MixFramesMoving(ReadOnlySpan<float> source, Span<float> dest, long ahead)
    {
        var gl = _gainLeft;
        var gr = _gainRight;
        var step = _step;
        for (int i = 0, f = 0; i + 1 < source.Length; i += 2, f++)
        {
            TargetAt(ahead + f, out var targetLeft, out var targetRight);
            gl += Math.Clamp(targetLeft - gl, -step, step);
            gr += Math.Clamp(targetRight - gr, -step, step);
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
        var frames = Math.Min(output.Length / 2, _tailFrames);
        var ramp = (float)_mixer.RampFrames;
        var samples = _tail.AsSpan(_tailAt * 2, frames * 2);
        for (var i = 0; i < frames; i++)
        {
            var fade = (_tailFrames - i) / ramp;
            output[i * 2] += samples[i * 2] * _tailLeft * fade;
            output[(i * 2) + 1] += samples[(i * 2) + 1] * _tailRight * fade;
        }

        _tailAt += frames;
        _tailFrames -= frames;
    }

    /// <summary>Fades out what is sounding now from where it is, without moving the voice.</summary>
    private void LeaveTail()
    {
        if (_state != State.Playing || _fresh || _source is null || (_gainLeft == 0 && _gainRight == 0))
        {
            return;
        }

        // A stage that has faded the voice out leaves nothing to fade: its next sample would have been silent.
        TargetAt(0, out var targetLeft, out var targetRight);
        if (targetLeft == 0 && targetRight == 0 && _gainLeft <= _step && _gainRight <= _step)
        {
            return;
        }

        var tail = _tail.AsSpan();
        var copied = _cursor is { } cursor ? cursor.Peek(_position, tail) : CopyAhead(_source, _position, _loop, tail);
        _tailAt = 0;
        _tailFrames = copied > 0 ? _mixer.RampFrames : 0;
        _tailLeft = _gainLeft;
        _tailRight = _gainRight;
    }

    /// <summary>
    /// The frames that would sound next from <paramref name="position"/>, as far as they are ready;
    /// zeros after. Main thread, under the lock: copying a few milliseconds allocates nothing.
    /// </summary>
    private static int CopyAhead(MixerClip source, long position, bool loop, Span<float> stereo)
    {
        stereo.Clear();
        var length = source.LengthFrames;
        var frames = stereo.Length / 2;
        var done = 0;
        while (done < frames)
        {
            if (position >= length)
            {
                if (!loop || length == 0)
                {
                    break;
                }

                position = 0;
            }

            var ready = source.ReadyFrames;
            if (position >= ready)
            {
                break;
            }

            var n = (int)Math.Min(Math.Min(frames - done, length - position), ready - position);
            n = source.CopyFrames(position, stereo.Slice(done * 2, n * 2));
            if (n <= 0)
            {
                break;
            }

            position += n;
            done += n;
        }

        return done;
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
        TargetAt(0, out _gainLeft, out _gainRight);
    }
}
