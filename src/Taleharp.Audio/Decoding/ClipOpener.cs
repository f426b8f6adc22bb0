namespace Taleharp.Audio.Decoding;

/// <summary>Opens a file (or a byte range of one) as a clip: format by content, first block now, the rest in the background.</summary>
internal static class ClipOpener
{
    /// <summary>Decoded before returning, so a voice can start at once: about 170 ms at 48 kHz.</summary>
    internal const int FirstBlockFrames = 8192;

    public static DecodedClip Open(string path, long offset, long length, int engineRate, DecodeScheduler? scheduler, Action<string>? log)
    {
        var name = Path.GetFileName(path);
        var stream = OpenRange(path, offset, length);
        SourceDecoder decoder;
        try
        {
            decoder = CreateDecoder(stream, name);
        }
        catch (InvalidDataException e)
        {
            stream.Dispose();
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        catch (Exception e)
        {
            stream.Dispose();
            throw new InvalidDataException($"{name}: not a sound that can be played ({e.GetType().Name}: {e.Message}).", e);
        }

        try
        {
            var rate = decoder.SampleRate;
            var resampler = rate == engineRate ? null : new SincResampler(rate, engineRate, decoder.LengthFrames);
            var frames = resampler?.OutputLengthFrames ?? decoder.LengthFrames;
            if (frames <= 0)
            {
                throw new InvalidDataException($"{name}: holds no sound.");
            }

            var clip = new DecodedClip(name, frames, engineRate);
            var job = new DecodeJob(clip, decoder, resampler, log);
            var more = job.Step((int)Math.Max(1, (long)FirstBlockFrames * rate / engineRate));
            if (clip.DecodeError is { } error && clip.WrittenFrames == 0)
            {
                throw new InvalidDataException($"{name}: {error}");
            }

            if (more)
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

            return clip;
        }
        catch
        {
            decoder.Dispose();
            throw;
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

    private static SourceDecoder CreateDecoder(Stream stream, string name)
    {
        Span<byte> magic = stackalloc byte[12];
        var got = stream.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false);
        magic = magic[..got];
        stream.Position = 0;
        if (magic.StartsWith("OggS"u8))
        {
            return new VorbisDecoder(stream);
        }

        if (got >= 12 && magic.StartsWith("RIFF"u8) && magic[8..].SequenceEqual("WAVE"u8))
        {
            return new WavDecoder(stream);
        }

        var mpegSync = got >= 2 && magic[0] == 0xFF && (magic[1] & 0xE0) == 0xE0;
        if (magic.StartsWith("ID3"u8) || mpegSync || name.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            return new Mp3Decoder(stream);
        }

        throw new InvalidDataException("not an Ogg Vorbis, WAV or MP3 file.");
    }
}
