/*
 * Builds a contact sheet from real encoded files and looks at its pixels to prove that each sound
 * got its own tile. Three sounds are noise encoded by ffmpeg and the fourth is a text file under
 * an audio name, whose tile must come out red. The finished PNG is decoded back to raw RGB, and
 * one window inside each tile is counted for lit and reddish pixels.
 */
using Taleharp.Catalogue;
using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Build;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Tests.Audio;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Tests.Build;

/// <summary>Runs the real ffmpeg, as the verify command does.</summary>
public class ContactSheetTests
{
    [Fact]
    public async Task Every_sound_gets_a_drawn_tile_whether_waveform_or_spectrogram()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            // Spectrogram, waveform, spectrogram: the kinds alternate, and each needs its place.
            var sounds = new List<SoundEntry>
            {
                new() { Name = "Bed", Type = SoundType.Atmosphere },
                new() { Name = "Hit", Type = SoundType.SFX },
                new() { Name = "Tune", Type = SoundType.Music },
                new() { Name = "Broken", Type = SoundType.SFX },
            };
            // Only the first three get real audio; the last entry, Broken, is written by hand
            // below.
            foreach (var s in sounds.Take(3))
            {
                var wav = Path.Combine(dir.FullName, s.Name + ".wav");
                WavFile.Write(wav, Signals.Noise(1, 0.3, s.Name.Length));
                var target = Path.Combine(dir.FullName, AssetPaths.StreamPath(s.Type, s.Name));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                await Ffmpeg.EncodeAsync(wav, target, CancellationToken.None);
            }

            // The loop has already created this directory, because Hit is an SFX as well; without
            // such a sound the write below would fail.
            var broken = Path.Combine(dir.FullName, AssetPaths.StreamPath(SoundType.SFX, "Broken"));
            File.WriteAllText(broken, "not audio");

            var sheet = Path.Combine(dir.FullName, "sheet.png");
            await ContactSheet.WriteAsync(sounds, dir.FullName, sheet, CancellationToken.None);

            var (width, pixels) = await DecodeAsync(sheet);
            for (var i = 0; i < sounds.Count; i++)
            {
                // Tiles repeat every 322 pixels, so tile 1 is sampled from x = 342 and tile 2 from
                // x = 664. The window holds 280 * 40 = 11200 pixels.
                var (lit, red) = TileColours(pixels, width, x0: (i * 322) + 20, y0: 30, w: 280, h: 40);
                Assert.True(lit > 500, $"tile {i} ({sounds[i].Name}) is blank: {lit} lit pixels");
                // The comparison works both ways: Broken must be almost wholly red, and no good
                // tile may be.
                Assert.Equal(sounds[i].Name == "Broken", red > 0.9);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static (int Lit, double RedShare) TileColours(byte[] rgb, int width, int x0, int y0, int w, int h)
    {
        int lit = 0, reddish = 0;
        for (var y = y0; y < y0 + h; y++)
        {
            for (var x = x0; x < x0 + w; x++)
            {
                // The rgb24 output has three bytes a pixel and no padding between rows, so the
                // width alone gives the position.
                var p = ((y * width) + x) * 3;
                if (rgb[p] + rgb[p + 1] + rgb[p + 2] > 60)
                {
                    lit++;
                    if (rgb[p] > 100 && rgb[p + 1] < 60 && rgb[p + 2] < 60 && Math.Abs(rgb[p + 1] - rgb[p + 2]) < 20)
                        reddish++;
                }
            }
        }

        // A blank window would divide zero by zero, so its red share counts as 0.
        return (lit, lit == 0 ? 0 : (double)reddish / lit);
    }

    private static async Task<(int Width, byte[] Rgb)> DecodeAsync(string png)
    {
        // Raw video carries no header, so the width has to be asked for separately before the
        // bytes can be read as rows.
        var probe = await ProcessRunner.RunAsync("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width", "-of", "csv=p=0", png], CancellationToken.None);
        var width = int.Parse(System.Text.Encoding.ASCII.GetString(probe.Stdout).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var raw = await ProcessRunner.RunAsync("ffmpeg", ["-v", "error", "-i", png, "-f", "rawvideo", "-pix_fmt", "rgb24", "-"], CancellationToken.None);
        return (width, raw.Stdout);
    }
}
