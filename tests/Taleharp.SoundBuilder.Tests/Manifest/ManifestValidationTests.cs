/*
 * Starts from one small valid manifest and breaks it by text replacement, one fault at a time, to
 * see that validation names the fault. Parsing has to succeed in each case, because the faults are
 * reported as a list of messages and not thrown. The remaining tests cover filter widths and the
 * credit given to synthesised sounds.
 */
using Taleharp.SoundBuilder.Manifest;

namespace Taleharp.SoundBuilder.Tests.Manifest;

public class ManifestValidationTests
{
    /// <summary>
    /// The tests replace exact pieces of this text, so spacing and quoting matter: changing them
    /// here means changing the search strings below.
    /// </summary>
    private const string Good = """
        {
          "packages": [ { "id": "p", "package": "pkg", "version": "1.0-1", "licence": "CC0-1.0" } ],
          "sounds": [ { "name": "Door", "type": "SFX", "why": "a door", "layers": [ { "src": "p:door.ogg" } ] } ]
        }
        """;

    [Fact]
    public void A_minimal_manifest_is_valid()
    {
        Assert.Empty(ManifestLoader.Validate(ManifestLoader.Parse(Good)));
    }

    /// <summary>
    /// The three width rows put the same fault in different places: a layer's filter, a synth
    /// source and the filter of the whole sound. All three have to be searched.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"SFX\"", "\"type\": \"Sfx\"", "is not Atmosphere, SFX or Music")]
    [InlineData("p:door.ogg", "q:door.ogg", "unknown package \"q\"")]
    [InlineData("\"why\": \"a door\"", "\"why\": \"\"", "does not say why")]
    [InlineData("p:door.ogg", "midi:tempo=90|0: C4/1", "needs the manifest's \"soundfont\"")]
    [InlineData("p:door.ogg", "speak:whisper", "needs speak:VOICE:TEXT")]
    [InlineData("p:door.ogg", "nocolon", "not of the form")]
    [InlineData("\"version\": \"1.0-1\"", "\"version\": \"\"", "pinned version")]
    [InlineData("{ \"src\": \"p:door.ogg\" }", "{ \"src\": \"p:door.ogg\", \"pan\": 2 }", "pans outside")]
    [InlineData("{ \"src\": \"p:door.ogg\" }", "{ \"src\": \"p:door.ogg\", \"every\": -1 }", "negative or zero time")]
    [InlineData("{ \"src\": \"p:door.ogg\" }", "{ \"src\": \"p:door.ogg\", \"filter\": \"highpass=f=200,bandpass=f=1800:w=2500\" }", "reads the width as a Q factor")]
    [InlineData("{ \"src\": \"p:door.ogg\" }", "{ \"src\": \"synth:anoisesrc=d=1,equalizer=f=900:w=300:g=6\" }", "reads the width as a Q factor")]
    [InlineData("\"why\": \"a door\"", "\"why\": \"a door\", \"filter\": \"bandreject=f=50:width=60\"", "reads the width as a Q factor")]
    public void Faults_are_named(string from, string to, string expected)
    {
        // If the search text is not found, the manifest stays valid, no error is reported and the
        // case fails, so a stale replacement cannot pass unnoticed.
        var errors = ManifestLoader.Validate(ManifestLoader.Parse(Good.Replace(from, to, StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// In ffmpeg a width without a type is a Q factor. So w=2500 needs t=h to mean hertz, while a
    /// bare w=2 is a believable Q and passes. Filters without a width have nothing to report,
    /// however large their frequency.
    /// </summary>
    [Theory]
    [InlineData("bandpass=f=1800:t=h:w=2500")]
    [InlineData("equalizer=f=3000:t=q:w=2:g=6")]
    [InlineData("bandpass=f=1800:w=2")]
    [InlineData("highpass=f=20000,lowpass=f=300")]
    public void Widths_with_a_unit_or_a_plausible_q_pass(string filter)
    {
        Assert.Empty(ManifestLoader.WidthsReadAsQ(filter));
    }

    [Fact]
    public void Names_differing_only_in_case_count_as_duplicates()
    {
        // Puts a complete second sound called "door" in front of "Door", so the repeated name is
        // the only fault.
        var json = Good.Replace("""[ { "name": "Door",""", """[ { "name": "door", "type": "SFX", "why": "x", "layers": [ { "src": "p:a.ogg" } ] }, { "name": "Door",""", StringComparison.Ordinal);
        Assert.Contains(ManifestLoader.Validate(ManifestLoader.Parse(json)), e => e.Contains("appears twice", StringComparison.Ordinal));
    }

    [Fact]
    public void Subset_naming_an_unknown_sound_is_an_error()
    {
        // The subset goes in as a property before "sounds", and the message must quote the name
        // that no sound has.
        var json = Good.Replace("\"sounds\"", "\"subsets\": { \"ci\": [\"Window\"] }, \"sounds\"", StringComparison.Ordinal);
        Assert.Contains(ManifestLoader.Validate(ManifestLoader.Parse(json)), e => e.Contains("\"Window\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Synthesised_sounds_are_credited_to_the_builder_under_cc0()
    {
        // The layer no longer refers to a package, so the author has to come from the source kind.
        var m = ManifestLoader.Parse(Good.Replace("p:door.ogg", "synth:anoisesrc", StringComparison.Ordinal));
        Assert.Equal("CC0-1.0", ManifestLoader.LicenceOf(m, m.Sounds[0]));
        Assert.Contains("synthesised", ManifestLoader.AuthorOf(m, m.Sounds[0]), StringComparison.Ordinal);
        Assert.True(ManifestLoader.IsSynthesised(m.Sounds[0]));
    }
}
