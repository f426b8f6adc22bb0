using System.Globalization;
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>
/// One PNG with a labelled tile per sound: a waveform for effects, a spectrogram for loops, so that a
/// silent, clipped or wrongly levelled file stands out at a glance.
/// </summary>
public static class ContactSheet
{
    private const int Columns = 6;

    public static async Task WriteAsync(IReadOnlyList<SoundEntry> sounds, string outDir, string sheet, CancellationToken ct)
    {
        var tiles = Path.Combine(Path.GetTempPath(), "taleharp-sheet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(tiles);
        try
        {
            var font = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")
                ? "fontfile=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
                : "font=Sans";
            await Parallel.ForAsync(0, sounds.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount, CancellationToken = ct }, async (i, token) =>
            {
                var s = sounds[i];
                var file = Path.Combine(outDir, AssetPaths.StreamPath(s.Type, s.Name));
                var picture = s.Type == "SFX"
                    ? "showwavespic=s=320x64:colors=0x66ccff:scale=sqrt:draw=full"
                    : "showspectrumpic=s=320x64:legend=0:scale=log";
                var label = (s.Type + "/" + s.Name).Replace("'", "", StringComparison.Ordinal).Replace(":", "", StringComparison.Ordinal);
                // One pixel format for every tile: a format change in the middle of the sequence makes
                // ffmpeg rebuild the tiling graph and drop every tile gathered so far.
                var text = $"drawtext={font}:text='{label}':x=4:y=3:fontsize=12:fontcolor=white,format=rgb24";
                var graph = $"[0:a]{picture},scale=320:64,pad=320:82:0:18:color=0x202020,{text}[v]";
                var tile = Path.Combine(tiles, i.ToString("D4", CultureInfo.InvariantCulture) + ".png");
                var r = await ProcessRunner.RunAsync(Ffmpeg.Binary,
                    ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-i", file, "-filter_complex", graph, "-map", "[v]", "-frames:v", "1", tile],
                    token).ConfigureAwait(false);
                if (!r.Ok || !File.Exists(tile))
                {
                    // A gap would end the image sequence there; a red tile keeps the sheet whole and shows the file is bad.
                    await ProcessRunner.RunAsync(Ffmpeg.Binary,
                        ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x802020:s=320x82", "-vf", text, "-frames:v", "1", tile],
                        token).ConfigureAwait(false);
                }
            }).ConfigureAwait(false);

            var rows = (sounds.Count + Columns - 1) / Columns;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(sheet))!);
            var r = await ProcessRunner.RunAsync(Ffmpeg.Binary,
                ["-nostdin", "-hide_banner", "-loglevel", "error", "-y", "-start_number", "0", "-i", Path.Combine(tiles, "%04d.png"),
                    "-vf", $"tile={Columns}x{Math.Max(1, rows)}:padding=2:color=black", "-frames:v", "1", sheet], ct).ConfigureAwait(false);
            if (!r.Ok)
                throw new ToolFailedException($"ffmpeg could not draw the contact sheet: {r.StderrTail()}");
        }
        finally
        {
            Directory.Delete(tiles, recursive: true);
        }
    }
}
