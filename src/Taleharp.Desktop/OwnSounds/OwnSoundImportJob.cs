using System.Collections.Concurrent;
using System.Security.Cryptography;
using Taleharp.Audio;
using Taleharp.Audio.Loudness;
using Taleharp.Desktop.Hosting.Files;
using Taleharp.Platform;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// One import on a thread of its own: the file's SHA-256 is taken; a file not stored yet is copied
/// into the folder under a temporary name, decoded once through an offline mixer at its own rate
/// to measure it, and only then given its content-hash name. A refusal, a failure or a cancel
/// deletes the temporary copy, so nothing of the file stays behind; a file stored already is
/// measured from its stored copy and not copied again. A format the mixer does not decode is first
/// turned into Ogg Vorbis by ffmpeg in that temporary file, and stored as that.
/// </summary>
internal sealed class OwnSoundImportJob : IOwnSoundImport
{
    internal const string PartPrefix = ".import-";
    internal const string PartSuffix = ".part";

    // The offline mix plays at half gain, so a file at full scale never reaches the mixer's
    // soft limiter; the readings are raised by the same 6.02 dB.
    private const float MeasureGain = 0.5f;
    private const int BlockFrames = 8192;
    private const int PipelineBlocks = 8;
    private const double CopyShare = 0.05;

    // Converting takes about as long as measuring.
    private const double TranscodeShare = 0.5;

    private readonly OwnSoundFolder _folder;
    private readonly string _path;
    private volatile bool _cancelled;
    private volatile bool _done;
    private double _progress;
    private double _measureFrom = CopyShare;
    private bool _transcoded;
    private readonly ManualResetEventSlim _ended = new();

    public OwnSoundImportJob(OwnSoundFolder folder, string source, string resolvedPath)
    {
        _folder = folder;
        Source = source;
        _path = resolvedPath;
    }

    public string Source { get; }

    public double Progress => Volatile.Read(ref _progress);

    public bool IsDone => _done;

    public MeasuredFile? Result { get; private set; }

    public string? Error { get; private set; }

    public static OwnSoundImportJob Refused(OwnSoundFolder folder, string source, string error)
    {
        var job = new OwnSoundImportJob(folder, source, source) { Error = error };
        job._done = true;
        job._ended.Set();
        return job;
    }

    public void Start()
    {
#pragma warning disable RS0030 // An import reads, hashes and decodes a whole file: a named thread below normal priority, which ends with the import or its cancel.
        var thread = new Thread(Run) { IsBackground = true, Name = "Taleharp import", Priority = ThreadPriority.BelowNormal };
#pragma warning restore RS0030
        thread.Start();
    }

    public void Cancel() => _cancelled = true;

    /// <summary>Blocks up to the given time for the job to end; true when it has.</summary>
    internal bool WaitDone(TimeSpan time) => _ended.Wait(time);

    /// <summary>Runs the import on the calling thread (tests).</summary>
    internal void Run()
    {
        string? part = null;
        try
        {
            if (!OwnSoundFolder.IsNative(_path))
            {
                Result = ConvertAndStore(ref part);
            }
            else
            {
                var title = _folder.Transcoder is { } prober ? TitleOf(prober) : null;
                try
                {
                    Result = Store(_path, OwnSoundFolder.StoredExtension(_path), title, ref part);
                }
                catch (InvalidDataException e) when (_folder.Transcoder is not null && !_cancelled)
                {
                    // Named as a format the mixer reads, but another (Ogg Opus, an M4A called .mp3): ffmpeg may read it.
                    _folder.Log($"Own sounds: {_path} is not read as its name says ({e.Message}); converting it with ffmpeg");
                    if (part is not null)
                    {
                        TryDelete(part);
                        part = null;
                    }

                    Volatile.Write(ref _progress, 0);
                    try
                    {
                        Result = ConvertAndStore(ref part);
                    }
                    catch (InvalidDataException other)
                    {
                        // Neither reads it: the refusal is the one its name leads to, with the mixer's advice.
                        _folder.Log($"Own sounds: ffmpeg cannot read {_path} either ({other.Message})");
                        _transcoded = false;
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
                    }
                }
            }

            Volatile.Write(ref _progress, 1.0);
        }
        catch (OperationCanceledException)
        {
            Error = "the import was stopped";
        }
        catch (FileTooLargeException)
        {
            Error = "it is larger than 2 GB, the most a sound may be";
            _folder.Log($"Own sounds: {_path} grew past {OwnSoundFolder.MaxImportBytes} bytes while it was read");
        }
        catch (TimeoutException e)
        {
            Error = $"converting it took too long ({e.Message}); it may be damaged";
            _folder.Log($"Own sounds: {_path} was given up: {e.Message}");
        }
        catch (InvalidDataException e) when (_transcoded)
        {
            // The mixer names the temporary file it was given; the user knows only the file they chose.
            var why = part is null ? e.Message : e.Message.Replace(Path.GetFileName(part) + ": ", "", StringComparison.Ordinal);
            Error = $"it is damaged or not a sound file that ffmpeg can read ({why})";
            _folder.Log($"Own sounds: {_path} cannot be converted ({e.Message})");
        }
        catch (InvalidDataException e)
        {
            Error = SoundRefusal.AdviceOf(e) ?? "it is damaged or not a sound file that can be read (Ogg Vorbis, MP3 or WAV)";
            _folder.Log($"Own sounds: {_path} cannot be decoded ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Error = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : $"it cannot be read or stored ({e.Message})";
            _folder.Log($"Own sounds: {_path} cannot be imported ({e.GetType().Name}: {e.Message})");
        }
#pragma warning disable CA1031
        // A thread of its own: anything that escaped here would end the app; the user sees the refusal instead.
        catch (Exception e)
#pragma warning restore CA1031
        {
            Error = $"it could not be imported ({e.GetType().Name})";
            _folder.Log($"Own sounds: {_path} failed to import: {e}");
        }
        finally
        {
            if (part is not null)
            {
                TryDelete(part);
            }

            _done = true;
            _ended.Set();
        }
    }

    /// <summary>Converts the file to Ogg Vorbis in a temporary file of the folder with ffmpeg, and stores that.</summary>
    private MeasuredFile ConvertAndStore(ref string? part)
    {
        var transcoder = _folder.Transcoder ?? throw new NotSupportedException("ffmpeg is not there");
        _transcoded = true;
        var probed = transcoder.Probe(_path, () => _cancelled);
        part = NewPart();
        transcoder.ToVorbis(_path, part, probed.Seconds, () => _cancelled, p => Volatile.Write(ref _progress, TranscodeShare * p));
        _measureFrom = TranscodeShare;
        return Store(part, ".ogg", probed.Title, ref part);
    }

    /// <summary>
    /// Stores the file under its content hash and measures it: a source outside the folder is
    /// copied into <paramref name="part"/> first; a temporary file of the folder (<paramref name="part"/>
    /// itself) is renamed. <paramref name="part"/> is none once nothing is left to delete.
    /// </summary>
    private MeasuredFile Store(string source, string extension, string? title, ref string? part)
    {
        var hash = Hash(source);
        var name = hash + extension;
        var final = Path.Combine(_folder.Folder, name);
        var stored = PosixFiles.KindOf(final, followLinks: false);
        if (stored is not (FileKind.Missing or FileKind.Regular))
        {
            throw new IOException($"{final} is in the way and is not a regular file");
        }

        if (stored == FileKind.Regular)
        {
            // The same content is stored already: measured again from that one copy, not copied twice.
            return Measure(final) with { FileName = name, Title = title };
        }
        else
        {
            if (part is null)
            {
                part = NewPart();
                if (CopyHashing(source, part) != hash)
                {
                    throw new IOException("the file changed while it was being imported");
                }
            }

            var measured = Measure(part);
            if (_cancelled)
            {
                throw new OperationCanceledException();
            }

            try
            {
                File.Move(part, final);
                part = null;
            }
            catch (IOException) when (PosixFiles.KindOf(final, followLinks: false) == FileKind.Regular)
            {
                // The same content, imported beside this one, was stored first: that copy serves (its name is its hash).
            }

            return measured with { FileName = name, Title = title };
        }
    }

    private string NewPart() => Path.Combine(_folder.Folder, PartPrefix + Guid.NewGuid().ToString("N") + PartSuffix);

    /// <summary>The title in a native file's tags; a file ffprobe cannot read is still the mixer's to judge.</summary>
    private string? TitleOf(FfmpegTranscoder prober)
    {
        try
        {
            return prober.Probe(_path, () => _cancelled).Title;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or TimeoutException)
        {
            _folder.Log($"Own sounds: no title read from {_path} ({e.Message})");
            return null;
        }
    }

    private string Hash(string source)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        long total = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            if (_cancelled)
            {
                throw new OperationCanceledException();
            }

            total += read;
            TooLarge(total);
            sha.AppendData(buffer, 0, read);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private string CopyHashing(string source, string part)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        using var output = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[1 << 16];
        var total = Math.Max(1, input.Length);
        long copied = 0;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            if (_cancelled)
            {
                throw new OperationCanceledException();
            }

            copied += read;
            TooLarge(copied);
            sha.AppendData(buffer, 0, read);
            output.Write(buffer, 0, read);
            Volatile.Write(ref _progress, CopyShare * Math.Min(1.0, (double)copied / total));
        }

        output.Flush(flushToDisk: true);
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>A file that grows past the limit while it is read (or was swapped for an endless one) is given up.</summary>
    private static void TooLarge(long read)
    {
        if (read > OwnSoundFolder.MaxImportBytes)
        {
            throw new FileTooLargeException();
        }
    }

    private MeasuredFile Measure(string file)
    {
        var rate = SourceRate.Of(file) ?? MixerAudioOutput.DefaultSampleRate;
        using var mixer = new MixerAudioOutput(rate, decodeInBackground: false);
        string? damage = null;
        mixer.DecodeLog = line => damage ??= line;
        var clip = mixer.OpenClip(file);
        if (clip.LengthFrames == 0)
        {
            throw new InvalidDataException("it holds no sound");
        }

        using var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Volume = MeasureGain;
        voice.Play();

        // Decoding and measuring take about as long as each other: the meter runs on a second
        // thread a few blocks behind, which nearly halves the time a long file takes.
        var meter = new LoudnessMeter(rate);
        using var full = new BlockingCollection<(float[] Block, int Frames)>(PipelineBlocks);
        using var free = new BlockingCollection<float[]>(PipelineBlocks + 1);
        for (var i = 0; i <= PipelineBlocks; i++)
        {
            free.Add(new float[BlockFrames * 2]);
        }

#pragma warning disable RS0030 // The meter's own thread (LongRunning) for this one file, on the import's thread; joined below, where its failure is raised.
        var metering = Task.Factory.StartNew(
            () =>
            {
                foreach (var (block, take) in full.GetConsumingEnumerable())
                {
                    meter.Add(block.AsSpan(0, take * 2));
                    free.Add(block);
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
#pragma warning restore RS0030

        try
        {
            long frames = 0;
            while (frames < clip.LengthFrames)
            {
                if (_cancelled)
                {
                    throw new OperationCanceledException();
                }

                var block = free.Take();
                mixer.Render(block);
                var take = (int)Math.Min(BlockFrames, clip.LengthFrames - frames);
                full.Add((block, take));
                frames += take;
                Volatile.Write(ref _progress, _measureFrom + ((1 - _measureFrom) * frames / clip.LengthFrames));
            }
        }
        finally
        {
            full.CompleteAdding();
#pragma warning disable RS0030 // On the import's own thread: joins the meter, which ends once adding is complete, and raises what it threw.
            metering.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        if (damage is not null)
        {
            _folder.Log($"Own sounds: {file} has damage ({damage}); measured what could be read");
        }

        var raise = -20 * Math.Log10(MeasureGain);
        return new MeasuredFile("", meter.IntegratedLufs + raise, meter.TruePeakDb + raise, clip.LengthSeconds, clip.DamagedAt);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _folder.Log($"Own sounds: {path} could not be deleted ({e.Message})");
        }
    }

    private sealed class FileTooLargeException : IOException;
}
