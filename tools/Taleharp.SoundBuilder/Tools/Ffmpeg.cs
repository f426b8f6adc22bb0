using System.Globalization;
using System.Text.RegularExpressions;
using Taleharp.SoundBuilder.Audio;

namespace Taleharp.SoundBuilder.Tools;

/// <summary>The few things the builder asks of ffmpeg: decode to float, measure loudness, encode.</summary>
public static partial class Ffmpeg
{
    public static string Binary { get; set; } = "ffmpeg";

    /// <summary>Decodes (part of) a file, or a lavfi graph when <paramref name="lavfi"/> is set, to stereo float at the library rate.</summary>
    public static async Task<AudioClip> DecodeAsync(string input, double start, double? length, string? filter,
        CancellationToken ct, bool lavfi = false)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (lavfi)
        {
            args.AddRange(["-f", "lavfi"]);
        }
        else if (start > 0)
        {
            args.AddRange(["-ss", Num(start)]);
        }

        args.AddRange(["-i", input]);
        if (length is { } len)
            args.AddRange(["-t", Num(len)]);
        var chain = string.IsNullOrWhiteSpace(filter) ? "" : filter + ",";
        // Mono sources become two equal channels; the resampler runs last so filters see the source rate.
        args.AddRange(["-af", chain + $"aresample={AudioClip.Rate}:resampler=soxr", "-ac", "2", "-f", "f32le", "-"]);
        var r = await ProcessRunner.RunAsync(Binary, args, ct).ConfigureAwait(false);
        if (!r.Ok)
            throw new ToolFailedException($"ffmpeg could not decode \"{input}\": {r.StderrTail()}");
        var floats = new float[r.Stdout.Length / 4 / AudioClip.Channels * AudioClip.Channels];
        Buffer.BlockCopy(r.Stdout, 0, floats, 0, floats.Length * 4);
        return new AudioClip(floats);
    }

    /// <summary>
    /// Measures with ebur128. Effects shorter than one 400 ms gating block are measured with silence
    /// after them up to that block, the same way for the build and for verify.
    /// </summary>
    public static async Task<Loudness> MeasureAsync(string file, CancellationToken ct)
    {
        var args = new List<string>
        {
            "-nostdin", "-hide_banner", "-nostats", "-i", file,
            "-af", "apad=whole_dur=0.45,ebur128=peak=true:framelog=verbose", "-f", "null", "-",
        };
        var r = await ProcessRunner.RunAsync(Binary, args, ct).ConfigureAwait(false);
        if (!r.Ok)
            throw new ToolFailedException($"ffmpeg could not measure \"{file}\": {r.StderrTail()}");
        return ParseEbur128(r.Stderr);
    }

    public static Loudness ParseEbur128(string stderr)
    {
        var summary = stderr.LastIndexOf("Summary:", StringComparison.Ordinal);
        var text = summary >= 0 ? stderr[summary..] : stderr;
        var i = IntegratedRegex().Match(text);
        var p = PeakRegex().Match(text);
        if (!i.Success || !p.Success)
            throw new ToolFailedException("ffmpeg's ebur128 printed no summary");
        return new Loudness(Parse(i.Groups[1].Value), Parse(p.Groups[1].Value));
    }

    /// <summary>Encodes a float WAV to Vorbis (.ogg) or MP3 (.mp3) by the target's extension.</summary>
    public static async Task EncodeAsync(string wav, string target, CancellationToken ct)
    {
        var codec = target.EndsWith(".mp3", StringComparison.OrdinalIgnoreCase)
            ? new[] { "-c:a", "libmp3lame", "-q:a", "2" }
            : ["-c:a", "libvorbis", "-q:a", "4"];
        var args = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-i", wav, "-map_metadata", "-1" };
        args.AddRange(codec);
        args.AddRange(["-ar", AudioClip.Rate.ToString(CultureInfo.InvariantCulture), "-ac", "2", target]);
        var r = await ProcessRunner.RunAsync(Binary, args, ct).ConfigureAwait(false);
        if (!r.Ok)
            throw new ToolFailedException($"ffmpeg could not encode \"{target}\": {r.StderrTail()}");
    }

    public static string Num(double v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    private static double Parse(string s) =>
        s.Trim() == "-inf" ? double.NegativeInfinity : double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"I:\s+(-?[\d.]+|-inf)\s+LUFS")]
    private static partial Regex IntegratedRegex();

    [GeneratedRegex(@"Peak:\s+(-?[\d.]+|-inf)\s+dBFS")]
    private static partial Regex PeakRegex();
}
