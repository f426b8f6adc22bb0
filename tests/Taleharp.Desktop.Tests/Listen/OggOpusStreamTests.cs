/*
 * Feeds a known tone through the real encoder and checks what comes out in three ways: page by
 * page, through Concentus's decoder, and through ffmpeg. Encode makes the pages, Concat joins them
 * into one stream, and AssertTone judges the decoded sound against the same frequency and
 * amplitude the tone was made with. The ring that sits between the device and the encoder is
 * tested alone with small numbers. Sound is interleaved stereo at 48 kHz throughout, so a frame is
 * two floats and frame counts are doubled to index the arrays.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Concentus.Structs;
using Taleharp.Desktop.Listen;

namespace Taleharp.Desktop.Tests.Listen;

/// <summary>The encoder's stream as a decoder meets it: Concentus's own and ffmpeg's.</summary>
[Collection(FfmpegChildrenCollection.Name)]
public sealed class OggOpusStreamTests
{
    private const double Hz = 440;
    private const float Amplitude = 0.4f;

    [Fact]
    public void Pages_are_checksummed_numbered_and_timed_and_the_headers_describe_the_stream()
    {
        var (encoder, pages) = Encode(2.0);
        var parsed = OggPage.Parse(Concat(pages));

        Assert.Equal(pages.Count, parsed.Count);
        Assert.All(parsed, p => Assert.Equal(p.ComputedCrc, p.Crc));
        Assert.All(parsed, p => Assert.Equal(parsed[0].Serial, p.Serial));
        Assert.Equal(Enumerable.Range(0, parsed.Count).Select(i => (uint)i), parsed.Select(p => p.Sequence));

        var head = Assert.Single(parsed[0].Packets);
        // Flag 2 marks the first page of an Ogg stream.
        Assert.Equal(2, parsed[0].Flags);
        Assert.Equal(0, parsed[0].Granule);
        Assert.Equal("OpusHead", Encoding.ASCII.GetString(head, 0, 8));
        // The header's version is 1, followed by two channels, the samples a decoder must skip at
        // the start, the input rate and, at byte 18, channel mapping 0, which is plain mono or
        // stereo.
        Assert.Equal(1, head[8]);
        Assert.Equal(2, head[9]);
        Assert.Equal(encoder.PreSkip, BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10)));
        Assert.InRange(encoder.PreSkip, 1, 4000);
        Assert.Equal(48_000u, BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(12)));
        Assert.Equal(0, head[18]);
        Assert.Equal("OpusTags", Encoding.ASCII.GetString(Assert.Single(parsed[1].Packets), 0, 8));
        Assert.Equal(0, parsed[1].Granule);

        // Each audio page ends where its packets do: 960 frames (20 ms) each, from the first sample.
        var granule = 0L;
        foreach (var page in parsed.Skip(2))
        {
            // No flag means that no packet is carried over from the page before, so a listener can
            // join at any page.
            Assert.Equal(0, page.Flags);
            // A page of three packets, say, moves the position on by 2880 frames.
            granule += 960L * page.Packets.Count;
            Assert.Equal(granule, page.Granule);
        }

        // All but the packets of a page not yet full.
        Assert.InRange(encoder.EncodedFrames - granule, 0, 960 * 2);
    }

    [Fact]
    public void Concentus_decodes_the_packets_back_to_the_tone()
    {
        var (encoder, pages) = Encode(2.0);
        var parsed = OggPage.Parse(Concat(pages));
#pragma warning disable CS0618 // The managed decoder, as the encoder is.
        var decoder = new OpusDecoder(48_000, 2);
#pragma warning restore CS0618
        var pcm = new List<float>();
        // 5760 frames are 120 ms at 48 kHz, the longest an Opus packet can last.
        var frame = new float[5760 * 2];
        foreach (var packet in parsed.Skip(2).SelectMany(p => p.Packets))
        {
            var n = decoder.Decode(packet, frame, 5760, false);
            pcm.AddRange(frame.AsSpan(0, n * 2).ToArray());
        }

        // The encoder's lead-in is dropped, as a player would do by the header.
        var decoded = pcm.Skip(encoder.PreSkip * 2).ToArray();
        AssertTone(decoded);
    }

    [Fact]
    public async Task Ffmpeg_reads_the_whole_stream_and_a_listener_joined_later_without_a_complaint()
    {
        var (_, pages) = Encode(2.0);
        // A late listener gets the two header pages and then joins ten audio pages in, so the page
        // numbers jump from 1 to 12.
        var joined = pages.Take(2).Concat(pages.Skip(12)).ToList();
        foreach (var stream in new[] { pages, joined })
        {
            var (pcm, errors) = await Ffmpeg(Concat(stream));
            Assert.Equal("", errors);
            AssertTone(pcm);
        }
    }

    [Fact]
    public void A_full_ring_drops_whole_blocks_and_counts_them_and_takes_more_once_read()
    {
        var ring = new MixRing(8);
        Assert.True(ring.TryWrite([1, 2, 3, 4, 5, 6]));
        // Six of the eight places are taken, so four more do not fit; the block is refused whole
        // and its four samples are counted.
        Assert.False(ring.TryWrite([7, 8, 9, 10]));
        Assert.Equal(4, ring.Dropped);
        var read = new float[4];
        Assert.True(ring.TryRead(read));
        Assert.Equal([1, 2, 3, 4], read);

        // Across the end of the buffer.
        Assert.True(ring.TryWrite([7, 8, 9, 10, 11, 12]));
        var rest = new float[8];
        Assert.True(ring.TryRead(rest));
        Assert.Equal([5, 6, 7, 8, 9, 10, 11, 12], rest);
        Assert.False(ring.TryRead(read));
    }

    /// <summary>The real encoder, fed as the device feeds it (10 ms blocks), no faster than its ring takes.</summary>
    internal static (ListenEncoder Encoder, List<byte[]> Pages) Encode(double seconds)
    {
        var pages = new List<byte[]>();
        using var more = new SemaphoreSlim(0);
        // Pages arrive through this callback while the loop below is feeding, hence the lock; the
        // semaphore wakes the feeder to look at the encoder's progress again.
        var encoder = new ListenEncoder(page =>
        {
            lock (pages)
            {
                pages.Add(page);
            }

            more.Release();
        });
        // The headers go in before any sound is fed, so they stay first in the list.
        pages.AddRange(encoder.Headers);
        var tone = Tone.Make(Hz, seconds, Amplitude);
        const int Block = 480 * 2;
        for (var at = 0; at + Block <= tone.Length; at += Block)
        {
            // Never more than half the ring ahead of the encoder, so no block is dropped.
            while ((at / 2) - encoder.EncodedFrames > 24_000)
            {
                Assert.True(more.Wait(TimeSpan.FromSeconds(10)), "the encoder stopped");
            }

            encoder.Mixed(tone.AsSpan(at, Block), 48_000);
        }

        // Rounded down to whole 20 ms packets. Two seconds give 96,000 frames, and the wait ends
        // at 93,120, leaving three packets that may still be on their way.
        var frames = tone.Length / 2 / 960 * 960;
        while (encoder.EncodedFrames < frames - (960 * 3))
        {
            Assert.True(more.Wait(TimeSpan.FromSeconds(10)), "the encoder stopped");
        }

        encoder.Dispose();
        // A dropped block would leave a gap in the tone and blur every check made on these pages.
        Assert.Equal(0, encoder.DroppedSamples);
        lock (pages)
        {
            return (encoder, [.. pages]);
        }
    }

    internal static byte[] Concat(IEnumerable<byte[]> pages) => [.. pages.SelectMany(p => p)];

    internal static async Task<(float[] Pcm, string Errors)> Ffmpeg(byte[] ogg)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("taleharp-ogg-").FullName, "stream.ogg");
        await File.WriteAllBytesAsync(file, ogg);
        var start = new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-i", file, "-f", "f32le", "-ac", "2", "-ar", "48000", "-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var ffmpeg = Process.Start(start)!;
        using var pcm = new MemoryStream();
        // Errors are read while the sound is copied; with either pipe left full, ffmpeg would
        // stall.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        await ffmpeg.StandardOutput.BaseStream.CopyToAsync(pcm);
        await ffmpeg.WaitForExitAsync();
        Directory.Delete(Path.GetDirectoryName(file)!, true);
        var samples = new float[pcm.Length / 4];
        // The bytes are taken over as floats unchanged, four to a sample, which matches ffmpeg's
        // f32le on a little-endian machine.
        Buffer.BlockCopy(pcm.ToArray(), 0, samples, 0, samples.Length * 4);
        return (samples, (await errors).Trim());
    }

    /// <summary>The first <paramref name="seconds"/> of what a URL plays, as ffmpeg decodes it.</summary>
    internal static async Task<(float[] Pcm, string Errors)> FfmpegUrl(Uri url, double seconds)
    {
        // The timeout is in microseconds, so ffmpeg gives up after 10 s without data; -t ends a
        // stream that would otherwise go on.
        var start = new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-rw_timeout", "10000000", "-i", url.ToString(), "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "f32le", "-ac", "2", "-ar", "48000", "-"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var ffmpeg = Process.Start(start)!;
        using var pcm = new MemoryStream();
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        await ffmpeg.StandardOutput.BaseStream.CopyToAsync(pcm);
        await ffmpeg.WaitForExitAsync();
        var samples = new float[pcm.Length / 4];
        Buffer.BlockCopy(pcm.ToArray(), 0, samples, 0, samples.Length * 4);
        return (samples, (await errors).Trim());
    }

    /// <summary>Past the first 0.2 s: the tone within 1 dB in each channel, nothing else above -40 dB of it.</summary>
    internal static void AssertTone(float[] pcm, double hz = Hz, float amplitude = Amplitude)
    {
        Assert.True(pcm.Length >= 48_000 * 2, $"only {pcm.Length / 2} frames decoded");
        // Skips 9,600 frames (0.2 s) and takes the next 38,400 (0.8 s), which is why at least one
        // second is required above.
        var middle = pcm.AsSpan(9600 * 2, 38_400 * 2);
        for (var channel = 0; channel < 2; channel++)
        {
            // In decibels against the expected amplitude: for 0.4, within 1 dB means about 0.36 to
            // 0.45.
            var level = 20 * Math.Log10(Tone.Level(middle, channel, hz) / amplitude);
            Assert.InRange(level, -1.0, 1.0);
            // One probe at 2.3 times the tone, off its harmonics: for 440 Hz that is 1,012 Hz,
            // where the level must stay below 0.004.
            Assert.True(Tone.Level(middle, channel, hz * 2.3) < amplitude * 0.01, "another tone is in the stream");
        }
    }
}
