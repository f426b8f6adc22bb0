namespace Taleharp.Audio.Decoding;

/// <summary>
/// Decodes one clip in slices. It holds its clip weakly: once nothing else references the clip,
/// the next slice closes the file and drops the work, so the decoded samples can be collected.
/// </summary>
internal sealed class DecodeJob
{
    private readonly WeakReference<DecodedClip> _clip;
    private readonly Func<(SourceDecoder Decoder, SincResampler? Resampler)>? _open;
    private SourceDecoder? _decoder;
    private SincResampler? _resampler;
    private readonly float[] _block = new float[4096 * 2];
    private readonly Action<string>? _log;
    private long _sourceFrames;
    private bool _done;

    public DecodeJob(DecodedClip clip, SourceDecoder decoder, SincResampler? resampler, Action<string>? log)
    {
        _clip = new WeakReference<DecodedClip>(clip);
        _decoder = decoder;
        _resampler = resampler;
        _log = log;
    }

    /// <summary>
    /// The rest of a clip that holds its first block: <paramref name="open"/> makes a fresh decoder
    /// (and conversion) on the decoder thread, at its first slice, and the decode runs from the top
    /// again, dropping the frames the clip has, so what follows them is what a whole decode makes.
    /// </summary>
    public DecodeJob(DecodedClip clip, Func<(SourceDecoder Decoder, SincResampler? Resampler)> open, Action<string>? log)
    {
        _clip = new WeakReference<DecodedClip>(clip);
        _open = open;
        _log = log;
    }

    public bool IsDone => _done;

    /// <summary>
    /// Decodes about <paramref name="sourceFrames"/> frames (exactly that many, or up to the end,
    /// when <paramref name="exact"/>); false once the clip is complete or dropped.
    /// </summary>
    public bool Step(int sourceFrames, bool exact = false)
    {
        if (_done)
        {
            return false;
        }

        if (!_clip.TryGetTarget(out var clip))
        {
            _done = true;
            _decoder?.Dispose();
            return false;
        }

        if (_decoder is null && !TryOpen(clip))
        {
            return false;
        }

        var decoder = _decoder!;
        try
        {
            for (var budget = sourceFrames; budget > 0;)
            {
                var n = decoder.Read(exact ? _block.AsSpan(0, Math.Min(budget, _block.Length / 2) * 2) : _block);
                if (n <= 0)
                {
                    var error = _sourceFrames < decoder.LengthFrames
                        ? $"the data ends after {_sourceFrames} of {decoder.LengthFrames} frames"
                        : null;
                    Finish(clip, error);
                    return false;
                }

                var samples = _block.AsSpan(0, n * 2);
                Sanitise(samples);
                if (_resampler is null)
                {
                    clip.Append(samples);
                }
                else
                {
                    _resampler.Push(samples, clip);
                }

                _sourceFrames += n;
                budget -= n;
                if (_sourceFrames >= decoder.LengthFrames)
                {
                    Finish(clip, null);
                    return false;
                }
            }

            return true;
        }
        catch (OutOfMemoryException)
        {
            // Not the file's fault: said as what it is, and what decoded still plays.
            Finish(clip, "the machine ran out of memory");
            return false;
        }
        catch (Exception e)
        {
            // Damaged data: keep what decoded, the rest of the clip stays silent.
            Finish(clip, $"{e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Drops the work: the file is closed and the clip, if still held, completes with what it has.</summary>
    public void Cancel()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        _decoder?.Dispose();
        if (_clip.TryGetTarget(out var clip))
        {
            clip.Complete($"audio: {clip.Name}: decoding stopped, the audio output was closed; the rest plays as silence.");
        }
    }

    /// <summary>Closes the file and leaves the clip as it is, for another job to go on with.</summary>
    public void LetGo()
    {
        _done = true;
        _decoder?.Dispose();
    }

    private void Finish(DecodedClip clip, string? error)
    {
        _done = true;
        try
        {
            if (_resampler is not null)
            {
                _resampler.Finish(periodic: error is null, clip);
                if (error is null && _resampler.StartWithWrappedHistory() is { } start)
                {
                    clip.Overwrite(0, start);
                }
            }
        }
        catch (Exception e)
        {
            error ??= $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            _decoder?.Dispose();
        }

        if (error is not null)
        {
            var message = $"audio: {clip.Name}: decoding stopped, {error}; the rest plays as silence.";
            clip.Complete(message);
            _log?.Invoke(message);
        }
        else
        {
            clip.Complete(null);
        }
    }

    private bool TryOpen(DecodedClip clip)
    {
        try
        {
            (_decoder, _resampler) = _open!();
            clip.StartAgain();
            return true;
        }
        catch (Exception e)
        {
            // The file went away or changed since its first block was made: that block plays, the rest is silent.
            Finish(clip, e is InvalidDataException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>NaN or infinity from damaged data would poison the whole mix.</summary>
    internal static void Sanitise(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            if (!float.IsFinite(s))
            {
                samples[i] = 0;
            }
            else if (s is > 1f or < -1f)
            {
                samples[i] = Math.Clamp(s, -1f, 1f);
            }
        }
    }
}
