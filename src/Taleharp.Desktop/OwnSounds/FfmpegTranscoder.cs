using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Taleharp.Desktop.Hosting.Processes;

namespace Taleharp.Desktop.OwnSounds;

/// <summary>
/// Reads what the mixer cannot (FLAC, Opus, M4A, AIFF, WMA, WebM…) through ffprobe and ffmpeg,
/// each a child process that may be fed a hostile file: no network, the path never taken for an
/// option, its memory and its output bounded, a time limit from the file's length with a cap, and
/// killed with what it started on a cancel, at the limit, or when the app ends (it dies with the
/// thread that started it even when the app is killed outright).
/// </summary>
internal sealed class FfmpegTranscoder
{
    /// <summary>The package to install for the formats beyond Ogg, MP3 and WAV.</summary>
    public const string Package = "ffmpeg";

    // Decoding one stream needs tens of MB; a file crafted to make the decoder allocate more is stopped.
    private const long MemoryLimitBytes = 1L << 30;

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan TranscodeBase = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan TranscodeCap = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan OutputGrace = TimeSpan.FromSeconds(2);

    // ffmpeg encodes Vorbis at 50 to 200 times real time; a quarter of the file's length leaves room for a slow machine.
    private const double SecondsPerSecond = 0.25;

    private readonly ProcessRunner _runner;
    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    private readonly string? _prlimit;
    private readonly string? _setpriv;
    private readonly ConcurrentDictionary<RunningProcess, byte> _running = new();
    private volatile bool _closed;

    private FfmpegTranscoder(ProcessRunner runner, string ffmpeg, string ffprobe, string? prlimit, string? setpriv)
    {
        _runner = runner;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
        _prlimit = prlimit;
        _setpriv = setpriv;
    }

    /// <summary>A conversion's time limit whatever the file's length (tests).</summary>
    internal TimeSpan? LimitOverride { get; set; }

    /// <summary>How many of its programs run now (tests).</summary>
    public int RunningCount => _running.Count;

    /// <summary>The transcoder when ffmpeg and ffprobe are on the search path, or none.</summary>
    public static FfmpegTranscoder? Find(ProcessRunner runner, string? searchPath)
    {
        var ffmpeg = OnPath("ffmpeg", searchPath);
        var ffprobe = OnPath("ffprobe", searchPath);
        return ffmpeg is null || ffprobe is null ? null : new FfmpegTranscoder(runner, ffmpeg, ffprobe, OnPath("prlimit", searchPath), OnPath("setpriv", searchPath));
    }

    /// <summary>Kills whatever runs now, and anything started later at once: the app is ending.</summary>
    public void Close()
    {
        _closed = true;
        foreach (var running in _running.Keys)
        {
            running.Kill();
            running.WaitForExit(OutputGrace);
        }
    }

    /// <summary>The file's length and title; throws <see cref="InvalidDataException"/> when it holds no sound ffprobe can read, <see cref="TimeoutException"/> past the limit.</summary>
    public ProbedFile Probe(string path, Func<bool> cancelled)
    {
        var result = RunProbe(path, "format=duration:format_tags=title:stream=codec_type,duration:stream_tags=title", cancelled);
        if (result.Truncated)
        {
            // A title of megabytes would be cut mid-text: the file goes in under its file name.
            result = RunProbe(path, "format=duration:stream=codec_type,duration", cancelled);
        }

        if (result.Outcome == ProcessOutcome.TimedOut)
        {
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"ffprobe took more than {ProbeLimit.TotalSeconds:0} s"));
        }

        if (result.ExitCode != 0)
        {
            throw new InvalidDataException($"ffprobe: {Complaint(result, path)}");
        }

        return ProbedFile.Parse(result.Output);
    }

    /// <summary>
    /// Writes the first audio stream of the file as Ogg Vorbis to <paramref name="output"/>, a name
    /// not yet taken; reports how far it is from 0 to 1. On any failure the output is deleted.
    /// </summary>
    public void ToVorbis(string path, string output, double seconds, Func<bool> cancelled, Action<double> progress)
    {
        var limit = LimitOverride ?? TimeSpan.FromSeconds(Math.Min(TranscodeCap.TotalSeconds, TranscodeBase.TotalSeconds + (SecondsPerSecond * seconds)));
        var total = Math.Max(seconds, 0.001) * 1e6;
        try
        {
            var result = Run(
                _ffmpeg,
                [
                    "-nostdin", "-hide_banner", "-loglevel", "error", "-nostats", "-progress", "pipe:1",
                    // One thread each way: a decoder's thread per core, each with its stack, would fill the address space allowed on a large machine.
                    "-protocol_whitelist", "file,pipe", "-threads", "1", "-i", InputUrl(path), "-threads", "1",
                    "-map", "0:a:0", "-vn", "-sn", "-dn", "-map_metadata", "-1",
                    "-c:a", "libvorbis", "-q:a", "5",

                    // The same file gives the same bytes, so its content hash finds it stored already.
                    "-fflags", "+bitexact", "-flags:a", "+bitexact",
                    "-fs", OwnSoundFolder.MaxImportBytes.ToString(CultureInfo.InvariantCulture),
                    "-f", "ogg", "-n", InputUrl(output),
                ],
                limit,
                cancelled,
                line =>
                {
                    if (line.StartsWith("out_time_us=", StringComparison.Ordinal)
                        && long.TryParse(line.AsSpan("out_time_us=".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out var us))
                    {
                        progress(Math.Clamp(us / total, 0, 1));
                    }
                });
            if (result.Outcome == ProcessOutcome.TimedOut)
            {
                throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"more than {limit.TotalSeconds:0.#} s"));
            }

            if (result.ExitCode != 0)
            {
                throw new InvalidDataException($"ffmpeg: {Complaint(result, path)}");
            }

            if (new FileInfo(output).Length >= OwnSoundFolder.MaxImportBytes)
            {
                throw new InvalidDataException("it makes more than 2 GB of sound");
            }
        }
        catch
        {
            File.Delete(output);
            throw;
        }
    }

    private ProcessResult RunProbe(string path, string entries, Func<bool> cancelled) =>
        Run(_ffprobe, ["-v", "error", "-hide_banner", "-protocol_whitelist", "file,pipe", "-show_entries", entries, "-of", "json", InputUrl(path)], ProbeLimit, cancelled, null);

    // Its first line, without the path it begins with, which the message names already.
    private static string Complaint(ProcessResult result, string path)
    {
        var line = result.FirstErrorLine ?? "exit code " + result.ExitCode?.ToString(CultureInfo.InvariantCulture);
        var prefix = InputUrl(path) + ": ";
        return line.StartsWith(prefix, StringComparison.Ordinal) ? line[prefix.Length..] : line;
    }

    // A name beginning with "-" or holding ":" is read as a file, never as an option or another protocol.
    private static string InputUrl(string path) => "file:" + Path.GetFullPath(path);

    private static string? OnPath(string program, string? searchPath)
    {
        foreach (var dir in (searchPath ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (Path.IsPathFullyQualified(candidate) && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Runs one program to its end, the time limit or the cancel, whichever comes first.</summary>
    private ProcessResult Run(string program, List<string> arguments, TimeSpan limit, Func<bool> cancelled, Action<string>? lines)
    {
        var wrapped = new List<string>();
        if (_prlimit is not null)
        {
            wrapped.AddRange([_prlimit, "--as=" + MemoryLimitBytes.ToString(CultureInfo.InvariantCulture), "--"]);
        }

        if (_setpriv is not null)
        {
            // Dies with the import's thread, so even a killed app leaves no ffmpeg behind.
            wrapped.AddRange([_setpriv, "--pdeathsig", "KILL", "--"]);
        }

        wrapped.Add(program);
        wrapped.AddRange(arguments);
        if (_closed)
        {
            throw new OperationCanceledException();
        }

        using var running = _runner.TryStart(wrapped[0], wrapped[1..], out var failure, lines)
            ?? throw new IOException(failure);
        _running[running] = 0;
        try
        {
            var clock = Stopwatch.StartNew();
            while (!running.WaitForExit(Poll))
            {
                if (cancelled() || _closed)
                {
                    running.Kill();
                    running.WaitForExit(OutputGrace);
                    throw new OperationCanceledException();
                }

                if (clock.Elapsed > limit)
                {
                    running.Kill();
                    running.WaitForExit(OutputGrace);
                    return new ProcessResult(ProcessOutcome.TimedOut, null, "", "", false, null);
                }
            }

            // Killed by Close (or stopped) between two polls: it ended, but not on its own.
            if (cancelled() || _closed)
            {
                throw new OperationCanceledException();
            }

#pragma warning disable RS0030 // On the import's own thread, after the program has ended: only its pipes are left to close.
            return running.WaitAsync(OutputGrace).GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
        finally
        {
            _running.TryRemove(running, out _);
        }
    }

    /// <summary>What ffprobe says of a file: its length in seconds and the title in its tags, if any.</summary>
    internal sealed record ProbedFile(double Seconds, string? Title)
    {
        public static ProbedFile Parse(string json)
        {
            try
            {
                using var doc = JsonDocument.Parse(json);
                var root = doc.RootElement;
                JsonElement? audio = null;
                if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
                {
                    foreach (var s in streams.EnumerateArray())
                    {
                        if (s.TryGetProperty("codec_type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "audio")
                        {
                            audio = s;
                            break;
                        }
                    }
                }

                if (audio is not { } stream)
                {
                    throw new InvalidDataException("it holds no sound");
                }

                root.TryGetProperty("format", out var format);
                var seconds = DurationIn(format) ?? DurationIn(stream)
                    ?? throw new InvalidDataException("its length cannot be read");

                // Ogg and Opus keep their tags with the stream, the others with the file.
                return new ProbedFile(seconds, TitleIn(format) ?? TitleIn(stream));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"ffprobe said no more than \"{e.Message}\"", e);
            }
        }

        private static double? DurationIn(JsonElement e) =>
            e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("duration", out var d)
            && d.ValueKind == JsonValueKind.String
            && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            && double.IsFinite(s) && s > 0
                ? s
                : null;

        private static string? TitleIn(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("tags", out var tags) || tags.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            foreach (var tag in tags.EnumerateObject())
            {
                if (string.Equals(tag.Name, "title", StringComparison.OrdinalIgnoreCase) && tag.Value.ValueKind == JsonValueKind.String
                    && tag.Value.GetString() is { } title && !string.IsNullOrWhiteSpace(title))
                {
                    return title;
                }
            }

            return null;
        }
    }
}
