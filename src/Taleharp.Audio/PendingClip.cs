namespace Taleharp.Audio;

/// <summary>
/// A clip handed out before its file is open: the open runs on the output's opener thread, so a
/// tap never waits for a decoder on the main thread. A voice given it plays at once as far as
/// anyone can tell (it counts as playing), holds at frame 0 in silence, and sounds from frame 0 in
/// the first block mixed after the open; one whose open fails stops, as a voice with no clip.
/// Until then its length is 0.
/// </summary>
public sealed class PendingClip : MixerClip
{
    private readonly TaskCompletionSource _settled = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Lock _gate = new();
    private List<MixerVoice>? _waiting = [];
    private volatile MixerClip? _opened;
    private volatile Exception? _error;
    private bool _wantWhole;

    internal PendingClip(string name, int sampleRate)
        : base(name, 0, sampleRate)
    {
    }

    /// <summary>The clip its file opened as; none while it opens, or when the open failed.</summary>
    public MixerClip? Opened => _opened;

    /// <summary>Why the open failed (as <see cref="IAudioOutput.OpenClip"/> would have thrown it); none otherwise.</summary>
    public Exception? Error => _error;

    public bool IsReady => _opened is not null;

    /// <summary>Opened or failed: nothing more will happen to it.</summary>
    public bool IsSettled => _opened is not null || _error is not null;

    /// <summary>Completes once settled, after every voice waiting on it has taken the opened clip (or stopped).</summary>
    public Task Settled => _settled.Task;

    public override long LengthFrames => _opened?.LengthFrames ?? 0;

    public override long ReadyFrames => _opened?.ReadyFrames ?? 0;

    public override long HeldBytes => _opened?.HeldBytes ?? 0;

    public override int CopyFrames(long startFrame, Span<float> stereo)
    {
        if (_opened is { } opened)
        {
            return opened.CopyFrames(startFrame, stereo);
        }

        stereo.Clear();
        return 0;
    }

    /// <summary>The opened clip when settled (none when failed); otherwise the voice is told when it is.</summary>
    internal bool Join(MixerVoice voice, out MixerClip? opened)
    {
        lock (_gate)
        {
            opened = _opened;
            if (_waiting is null)
            {
                return true;
            }

            _waiting.Add(voice);
            return false;
        }
    }

    internal void Leave(MixerVoice voice)
    {
        lock (_gate)
        {
            _waiting?.Remove(voice);
        }
    }

    /// <summary>
    /// A play, not only a look ahead, asked for this clip: if it opens holding only its first block
    /// (<see cref="DecodedClip.HoldsOnlyHead"/>), the rest is decoded at once.
    /// </summary>
    internal void WantWhole()
    {
        MixerClip? opened;
        lock (_gate)
        {
            _wantWhole = true;
            opened = _opened;
        }

        (opened as DecodedClip)?.DecodeRest();
    }

    /// <summary>
    /// Runs the open here and settles with what it gives; whatever the file does is this clip's
    /// failure, told to its loader, never the calling thread's end.
    /// </summary>
    internal void SettleWith(Func<MixerClip> open)
    {
        MixerClip? opened = null;
        Exception? error = null;
        try
        {
            opened = open();
        }
        catch (Exception e)
        {
            error = e;
        }

        Settle(opened, error);
    }

    /// <summary>Opener thread: hands the clip (or the failure) to every voice waiting, then completes <see cref="Settled"/>.</summary>
    internal void Settle(MixerClip? opened, Exception? error)
    {
        List<MixerVoice> waiting;
        bool wantWhole;
        lock (_gate)
        {
            if (opened is not null)
            {
                DamagedAt = opened.DamagedAt;
            }

            _opened = opened;
            _error = opened is null ? error ?? new InvalidDataException($"{Name}: not opened.") : null;
            waiting = _waiting ?? [];
            _waiting = null;
            wantWhole = _wantWhole || waiting.Count > 0;
        }

        if (wantWhole)
        {
            (opened as DecodedClip)?.DecodeRest();
        }

        foreach (var voice in waiting)
        {
            voice.Take(this, opened);
        }

        _settled.TrySetResult();
    }
}
