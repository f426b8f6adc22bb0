namespace Taleharp.Audio.Decoding;

/// <summary>Opens a file (or a byte range of one) as a clip: format by content, first block now, the rest in the background or from the file as it plays.</summary>
internal static class ClipOpener
{
    /// <summary>Decoded before returning, so a voice can start at once: about 170 ms at 48 kHz.</summary>
    internal const int FirstBlockFrames = 8192;

    /// <summary>
    /// The first block a streaming clip keeps in memory, about 340 ms at 48 kHz: the time its
    /// stream thread has to open the file and fill the ring before a voice from the top needs it.
    /// </summary>
    internal const int StreamHeadFrames = 16384;

    /// <summary>
    /// Opens a clip: whole into memory when it is at most <paramref name="streamAboveFrames"/>
    /// long at the engine rate (or damaged), streamed from the file otherwise. One opened
    /// <paramref name="ahead"/> of its first play and decoded whole holds only its first block
    /// (<see cref="DecodedClip.ChunkFrames"/> frames at most) until it is played.
    /// </summary>
    public static MixerClip Open(string path, long offset, long length, int engineRate, DecodeScheduler? scheduler, ResampleKernels kernels, long streamAboveFrames, Action<string>? log, bool ahead = false)
    {
        var name = Path.GetFileName(path);
        var decoder = OpenDecoder(path, offset, length, name, log);
        try
        {
            var rate = decoder.SampleRate;
            var kernel = rate == engineRate ? null : kernels.Get(rate, engineRate);
            var frames = kernel?.OutputLength(decoder.LengthFrames) ?? decoder.LengthFrames;
            if (frames <= 0)
            {
                throw new InvalidDataException($"{name}: holds no sound.");
            }

            if (frames > streamAboveFrames && !decoder.LengthWasCounted && decoder.LengthFrames >= (kernel?.Taps ?? 1)
                && TryStream(path, offset, length, name, engineRate, kernel, frames, decoder, log) is { } streaming)
            {
                streaming.DamagedAt = decoder.DamagedAt;
                decoder.Dispose();
                return streaming;
            }

            // A stream that failed above moved the decoder; a whole decode starts from a fresh one.
            decoder.Dispose();
            decoder = OpenDecoder(path, offset, length, name);
            var whole = OpenWhole(name, engineRate, scheduler, kernel, decoder, log, ahead ? () => OpenDecoder(path, offset, length, name) : null);
            whole.DamagedAt = decoder.DamagedAt;
            return whole;
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    /// <param name="reopen">For a clip opened ahead: opens the file again when it is played, to decode what follows its first block; none decodes it all now.</param>
    private static DecodedClip OpenWhole(string name, int engineRate, DecodeScheduler? scheduler, ResampleKernel? kernel, SourceDecoder decoder, Action<string>? log, Func<SourceDecoder>? reopen = null)
    {
        var rate = decoder.SampleRate;
        var sourceFrames = decoder.LengthFrames;
        var resampler = kernel is null ? null : new SincResampler(kernel, sourceFrames);
        var frames = resampler?.OutputLengthFrames ?? sourceFrames;
        var clip = new DecodedClip(name, frames, engineRate);
        var job = new DecodeJob(clip, decoder, resampler, log);

        // Ahead, the first block fills one chunk and no more: the rate conversion makes no more frames than its source's share.
        var more = reopen is null
            ? job.Step((int)Math.Max(1, (long)FirstBlockFrames * rate / engineRate))
            : job.Step((int)Math.Max(1, kernel is null ? DecodedClip.ChunkFrames : DecodedClip.ChunkFrames * kernel.From / kernel.To), exact: true);
        if (clip.DecodeError is { } error && clip.WrittenFrames == 0)
        {
            throw new InvalidDataException($"{name}: {error}");
        }

        if (!more)
        {
            return clip;
        }

        if (reopen is not null)
        {
            // The decoder is let go: a clip held ahead costs its first block, not an open file and a decoder.
            job.LetGo();
            scheduler?.Warm();
            clip.DeferRest(held => Decode(new DecodeJob(held, () => (reopen(), kernel is null ? null : new SincResampler(kernel, sourceFrames)), log), scheduler));
            return clip;
        }

        Decode(job, scheduler);
        return clip;
    }

    private static void Decode(DecodeJob job, DecodeScheduler? scheduler)
    {
        if (scheduler is null)
        {
            while (job.Step(DecodeScheduler.SliceFrames))
            {
            }
        }
        else
        {
            scheduler.Enqueue(job);
        }
    }

    /// <summary>
    /// A streaming clip with its first block made now, or null when the file does not read
    /// cleanly that far (it is then decoded whole, which keeps what decodes). Leaves the decoder
    /// open; the clip's cursors open their own.
    /// </summary>
    private static StreamingClip? TryStream(string path, long offset, long length, string name, int engineRate, ResampleKernel? kernel, long frames, SourceDecoder decoder, Action<string>? log)
    {
        try
        {
            var sourceFrames = decoder.LengthFrames;
            float[] headSource = [];
            float[]? tail = null;
            if (kernel is not null)
            {
                // The conversion reads across the seam: the first source frames after the last, the last before the first.
                // The first source frames are kept as the first block is made, below.
                headSource = new float[kernel.Taps * 2];
                if (decoder.SeeksWithoutDecoding)
                {
                    tail = new float[kernel.Taps * 2];
                    ReadExactly(decoder, sourceFrames - kernel.Taps, tail);
                }
            }

            var source = new StreamSource(sourceFrames, frames, kernel, headSource);
            var head = new float[Math.Min(frames, StreamHeadFrames) * 2];
            var clip = new StreamingClip(name, frames, engineRate, source, () => OpenDecoder(path, offset, length, name), head, tail);
            if (kernel is not null && ((long)head.Length / 2 * kernel.From / kernel.To) + kernel.Half + 1 >= sourceFrames)
            {
                // A clip about as short as its first block reads its start after its end while that block is made.
                ReadExactly(decoder, 0, headSource);
            }

            var producer = new StreamProducer(clip, decoder, fillHeadSource: true);
            producer.Start(0);
            for (var done = 0; done < head.Length / 2;)
            {
                done += producer.Produce(head.AsSpan(done * 2));
            }

            return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Invoke($"audio: {name}: cannot be streamed ({e.Message}); decoding it whole.");
            return null;
        }
    }

    private static void ReadExactly(SourceDecoder decoder, long first, Span<float> stereo)
    {
        decoder.Seek(first);
        for (var done = 0; done < stereo.Length / 2;)
        {
            var n = decoder.Read(stereo[(done * 2)..]);
            if (n <= 0)
            {
                throw new InvalidDataException($"the data ends at source frame {first + done} of {decoder.LengthFrames}");
            }

            DecodeJob.Sanitise(stereo.Slice(done * 2, n * 2));
            done += n;
        }
    }

    /// <param name="log">Told what part of a damaged file plays; null where the same file is opened again.</param>
    private static SourceDecoder OpenDecoder(string path, long offset, long length, string name, Action<string>? log = null)
    {
        var stream = OpenRange(path, offset, length);
        try
        {
            return CreateDecoder(stream, name, log);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw SoundRefusal.AdviceOf(e) is { } advice
                ? SoundRefusal.Unplayable($"{name}: {e.Message}", advice, e)
                : new InvalidDataException($"{name}: {e.Message}", e);
        }
        catch (OutOfMemoryException)
        {
            // The machine is short of memory, the file need not be damaged: not reported as one.
            stream.Dispose();
            throw;
        }
        catch (Exception e)
        {
            stream.Dispose();
            throw new InvalidDataException($"{name}: not a sound that can be played ({e.GetType().Name}: {e.Message}).", e);
        }
    }

    private static Stream OpenRange(string path, long offset, long length)
    {
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1 << 16);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"Cannot read {path}: {e.Message}", e);
        }

        var size = file.Length;
        if (offset < 0 || offset > size || (length >= 0 && offset + length > size))
        {
            file.Dispose();
            throw new IOException($"Cannot read bytes {offset}..{(length < 0 ? size : offset + length)} of {path}: the file has {size} bytes.");
        }

        var count = length < 0 ? size - offset : length;
        if (count == 0)
        {
            file.Dispose();
            throw new InvalidDataException($"{Path.GetFileName(path)}: the file is empty.");
        }

        return offset == 0 && count == size ? file : new RangeStream(file, offset, count);
    }

    private static SourceDecoder CreateDecoder(Stream stream, string name, Action<string>? log)
    {
        Span<byte> magic = stackalloc byte[12];
        var got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
        magic = magic[..got];
        stream.Position = 0;
        if (magic.StartsWith("OggS"u8))
        {
            return new VorbisDecoder(stream, log is null ? null : why => log($"audio: {name}: {why}."));
        }

        if (got >= 12 && magic.StartsWith("RIFF"u8) && magic[8..].SequenceEqual("WAVE"u8))
        {
            return new WavDecoder(stream);
        }

        if (magic.StartsWith("fLaC"u8))
        {
            throw SoundRefusal.Unplayable(
                "a FLAC file, whatever its name says.",
                "it is a FLAC file, whatever its name says; FLAC cannot be played here (there is no FLAC decoder); convert it to Ogg Vorbis, MP3 or WAV");
        }

        var mpegSync = got >= 2 && magic[0] == 0xFF && (magic[1] & 0xE0) == 0xE0;
        if (magic.StartsWith("ID3"u8) || mpegSync || name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            return new Mp3Decoder(stream);
        }

        throw new InvalidDataException("not an Ogg Vorbis, WAV or MP3 file.");
    }
}
