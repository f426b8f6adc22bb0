/*
 * Renders one manifest sound to audio that still has to be levelled. RenderAsync decodes or
 * synthesises the layers in order, works out the length, lays the layers into a silent mix with
 * Place, applies the sound's own filter and the subsonic high-pass, then either closes the mix
 * into a loop or hands it to ShapeEffect. Sources and layers are matched by index throughout.
 * Chance placement draws from one generator seeded by the sound's name, so the order of layers and
 * of draws decides the result. Temporary WAV files go to tempDir under unique names.
 */
using Taleharp.SoundBuilder.Audio;
using Taleharp.SoundBuilder.Manifest;
using Taleharp.SoundBuilder.Synthesis;
using Taleharp.SoundBuilder.Tools;

namespace Taleharp.SoundBuilder.Build;

/// <summary>Turns one manifest entry into its mixed, shaped (but not yet levelled) audio.</summary>
public sealed class SoundRenderer(Func<SourceRef, string> resolveFile, string? soundFontFile, string tempDir)
{
    /// <summary>
    /// Used when an atmosphere names no length; it lies above Targets.MinLoopSeconds (60), so the
    /// default passes the check in RenderAsync.
    /// </summary>
    public const double DefaultAtmosphereSeconds = 75;
    public const double MaxMusicSeconds = 180;

    /// <summary>Below this nothing is heard; what a source holds there (offset, drift) is removed from every mix.</summary>
    public const double SubsonicCornerHz = 20;

    /// <summary>
    /// Needs at least one layer, since both sources[0] and Max() throw on none;
    /// ManifestLoader.Validate reports such sounds beforehand.
    /// </summary>
    public async Task<AudioClip> RenderAsync(SoundEntry sound, CancellationToken ct)
    {
        var sources = new List<AudioClip>();
        // Loaded one after another so that sources[i] belongs to sound.Layers[i], which the length
        // sum and the mixing loop rely on.
        foreach (var layer in sound.Layers)
            sources.Add(await LoadLayerAsync(sound, layer, ct).ConfigureAwait(false));

        // A crossfade given in the manifest wins; otherwise music gets 4 s and other loops 3 s.
        // Effects get 0, so their mix is exactly as long as computed below.
        var crossfade = sound.IsLoop ? sound.Crossfade ?? (sound.Type == "Music" ? 4 : 3) : 0;
        double length;
        if (sound.IsLoop)
        {
            // Music defaults to its first layer's own length, capped to keep the library small.
            length = sound.Length ?? (sound.Type == "Music"
                ? Math.Min(sources[0].Seconds - crossfade, MaxMusicSeconds)
                : DefaultAtmosphereSeconds);
            // A first layer of 62 s with a 4 s crossfade leaves only 58 s of loop, so it is
            // refused here, before any mixing is done.
            if (length < Targets.MinLoopSeconds)
                throw new InvalidDataException($"\"{sound.Name}\": only {length:0.0} s of material for a loop of at least {Targets.MinLoopSeconds} s");
        }
        else
        {
            // Each layer counts once, at its first position: repeats from Every or Loop don't
            // lengthen an effect, they only fill the length found here.
            length = sound.Layers.Select((l, i) => l.At + sources[i].Seconds).Max();
            length = Math.Min(length, sound.Length ?? Targets.MaxEffectSeconds);
        }

        // The mix carries the crossfade on top of the wanted length, as material for CloseLoop. A
        // 100 s music track with a 4 s crossfade has length 96 and a mix of 100 s; a 200 s track
        // is capped to 180 and gets a mix of 184 s.
        var mix = AudioClip.Silence(AudioClip.FramesOf(length + crossfade));
        // All layers share this generator, so adding, removing or reordering a layer with repeats
        // also moves the repeats of the layers after it.
        var rng = new Random(StableSeed(sound.Name));
        for (var i = 0; i < sound.Layers.Count; i++)
            Place(mix, sources[i], sound.Layers[i], rng);

        if (!string.IsNullOrWhiteSpace(sound.Filter))
            mix = await FilterAsync(mix, sound.Filter, ct).ConfigureAwait(false);
        Dsp.HighPass(mix, SubsonicCornerHz);

        if (!sound.IsLoop)
            return ShapeEffect(mix, sound);
        // Music keeps its opening close to where the track starts; a bed may start anywhere.
        var loop = Dsp.CloseLoop(mix, AudioClip.FramesOf(crossfade));
        return Dsp.RotateToQuietest(loop, sound.Type == "Music" ? 20 : loop.Seconds);
    }

    /// <summary>
    /// Loop is tested before Every, so a layer with both set is tiled and its Every, Jitter, Vary
    /// and Spread are ignored.
    /// </summary>
    private static void Place(AudioClip mix, AudioClip source, SoundLayer layer, Random rng)
    {
        var gain = Dsp.DbToGain(layer.Gain);
        if (layer.Loop)
        {
            Dsp.TileInto(mix, source, AudioClip.FramesOf(layer.At), gain, layer.Pan);
            return;
        }

        // Zero means a single placement. This return also protects the loop below, which would
        // never end with a step of 0.
        if (layer.Every <= 0)
        {
            Dsp.MixInto(mix, source, AudioClip.FramesOf(layer.At), gain, layer.Pan);
            return;
        }

        // The grid advances by Every alone, so jitter doesn't add up from one repeat to the next.
        // With At 5, Every 10 and Jitter 2, the second repeat falls between 13 and 17 s, whatever
        // the first one did.
        for (var t = layer.At; t < mix.Seconds; t += layer.Every)
        {
            // The random term runs from -1 up to just under 1. A repeat near the start could land
            // before 0 and is held at 0.
            var at = Math.Max(0, t + (layer.Jitter * ((rng.NextDouble() * 2) - 1)));
            var g = gain * Dsp.DbToGain(layer.Vary * ((rng.NextDouble() * 2) - 1));
            // The third draw happens only with Spread set, so switching it on changes the timing
            // and gain of later repeats too.
            var pan = layer.Spread ? layer.Pan * ((rng.NextDouble() * 2) - 1) : layer.Pan;
            Dsp.MixInto(mix, source, AudioClip.FramesOf(at), g, pan);
        }
    }

    /// <summary>Effects start at once (leading silence cut), end in a fade, and stay within the length limits.</summary>
    public static AudioClip ShapeEffect(AudioClip mix, SoundEntry sound)
    {
        // Levelling comes later, so what counts as the start is judged against the mix's own peak.
        var peakDb = 20 * Math.Log10(Math.Max(mix.Peak(), 1e-12));
        // The floor of 1e-12 turns a peak of 0 into -240 dB instead of minus infinity, so digital
        // silence is caught by this test.
        if (peakDb < -100)
            throw new InvalidDataException($"\"{sound.Name}\": the mix is silent");
        // For a peak of 0.5 (about -6 dB) the start is the first frame above about -46 dB and the
        // end the last above about -66 dB. The end threshold is lower so that a quiet decay is
        // kept.
        var first = Dsp.FirstAudibleFrame(mix, peakDb - 40);
        var last = Dsp.LastAudibleFrame(mix, peakDb - 60);
        var start = Math.Max(0, first - AudioClip.FramesOf(0.002));
        var end = Math.Min(mix.Frames, last + AudioClip.FramesOf(0.02));
        // The cap is applied before the fades, so that an effect cut at the limit still ends in a
        // fade.
        end = Math.Min(end, start + AudioClip.FramesOf(Targets.MaxEffectSeconds));
        var clip = mix.Slice(start, end - start);
        Dsp.FadeIn(clip, AudioClip.FramesOf(sound.FadeIn ?? 0.002));
        // A quarter of the clip, held between 0.05 and 0.4 s: a 1 s clip fades for 0.25 s, a 0.1 s
        // clip for 0.05 s and an 8 s clip for 0.4 s.
        var fadeOut = sound.FadeOut ?? Math.Clamp(clip.Seconds * 0.25, 0.05, 0.4);
        Dsp.FadeOut(clip, AudioClip.FramesOf(fadeOut));
        // The extra 10 ms keeps a padded clip (0.21 s) clear of the 0.2 s minimum. The silence is
        // added after the fades, so the fade-out stays on the sound itself.
        var min = AudioClip.FramesOf(Targets.MinEffectSeconds + 0.01);
        if (clip.Frames < min)
        {
            var padded = AudioClip.Silence(min);
            Dsp.MixInto(padded, clip, 0, 1);
            clip = padded;
        }

        return clip;
    }

    /// <summary>
    /// Brings every kind of source to an AudioClip with the layer's own Start, Length and Filter
    /// already applied, so Place only deals with position, gain and pan.
    /// </summary>
    private async Task<AudioClip> LoadLayerAsync(SoundEntry sound, SoundLayer layer, CancellationToken ct)
    {
        if (!SourceRef.TryParse(layer.Src, out var src, out var error))
            throw new InvalidDataException($"\"{sound.Name}\": {error}");
        switch (src.Kind)
        {
            case SourceKind.PackageFile:
                var file = resolveFile(src);
                if (!File.Exists(file))
                    throw new FileNotFoundException($"\"{sound.Name}\": source {layer.Src} was not unpacked");
                return await Ffmpeg.DecodeAsync(file, layer.Start, layer.Length, layer.Filter, ct).ConfigureAwait(false);
            // The source's argument is itself an ffmpeg lavfi graph. Such generators can run
            // without end, so a layer without a length gets 10 s.
            case SourceKind.Synth:
                return await Ffmpeg.DecodeAsync(src.Argument, layer.Start, layer.Length ?? 10, layer.Filter, ct, lavfi: true)
                    .ConfigureAwait(false);
            case SourceKind.Speech:
                // The GUID keeps sounds that are rendered at the same time in one tempDir from
                // overwriting each other's speech.
                var wav = Path.Combine(tempDir, $"speech-{Guid.NewGuid():N}.wav");
                var r = await ProcessRunner.RunAsync("espeak-ng", ["-v", src.Alias, "-s", "130", "-w", wav, src.Argument], ct)
                    .ConfigureAwait(false);
                if (!r.Ok)
                    throw new ToolFailedException($"espeak-ng failed for \"{sound.Name}\" (install: apt-get install espeak-ng): {r.StderrTail(2)}");
                try
                {
                    return await Ffmpeg.DecodeAsync(wav, layer.Start, layer.Length, layer.Filter, ct).ConfigureAwait(false);
                }
                finally
                {
                    File.Delete(wav);
                }

            case SourceKind.Midi:
                if (soundFontFile is null || !File.Exists(soundFontFile))
                    throw new FileNotFoundException($"\"{sound.Name}\": the soundfont was not unpacked");
                var clip = SoundFontRenderer.Render(soundFontFile, Score.Parse(src.Argument));
                // With no filter and no trim the rendered clip is returned directly, which saves
                // the trip through a WAV file and ffmpeg.
                if (string.IsNullOrWhiteSpace(layer.Filter) && layer.Start == 0 && layer.Length is null)
                    return clip;
                // The anull filter passes audio through unchanged; it lets a layer that only needs
                // trimming use the same path.
                return await FilterAsync(clip, layer.Filter ?? "anull", ct, layer.Start, layer.Length).ConfigureAwait(false);
            default:
                throw new InvalidDataException($"\"{sound.Name}\": unknown source kind");
        }
    }

    /// <summary>
    /// Ffmpeg.DecodeAsync takes a file, so the clip is written to a temporary WAV and decoded back
    /// through the filter. The finally block removes the WAV when decoding fails or is cancelled as
    /// well.
    /// </summary>
    private async Task<AudioClip> FilterAsync(AudioClip clip, string filter, CancellationToken ct, double start = 0, double? length = null)
    {
        var wav = Path.Combine(tempDir, $"filter-{Guid.NewGuid():N}.wav");
        WavFile.Write(wav, clip);
        try
        {
            return await Ffmpeg.DecodeAsync(wav, start, length, filter, ct).ConfigureAwait(false);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>
    /// string.GetHashCode differs from one .NET process to the next, which would shuffle the
    /// repeats on each build; this hash depends on the characters alone. "Ab" gives (17 * 31 + 65)
    /// * 31 + 98 = 18450. Long names wrap round, possibly to a negative number, which Random
    /// accepts as a seed.
    /// </summary>
    private static int StableSeed(string name)
    {
        var h = 17;
        foreach (var c in name)
            h = unchecked((h * 31) + c);
        return h;
    }
}
