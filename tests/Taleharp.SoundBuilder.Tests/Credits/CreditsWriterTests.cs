using Taleharp.SoundBuilder.Credits;
using Taleharp.SoundBuilder.Manifest;

namespace Taleharp.SoundBuilder.Tests.Credits;

public class CreditsWriterTests
{
    /// <summary>
    /// Each sound covers one way to a credit: Door takes the package's author and licence, Roar has
    /// a credit on its layer, Hum is synthesised and has no package, and Bell overrides the package
    /// licence.
    /// </summary>
    private const string Json = """
        {
          "packages": [
            { "id": "p", "package": "pkg-data", "version": "1.0-1", "author": "Pkg team", "licence": "GPL-2+" },
            { "id": "s", "package": "sfx-data", "version": "2.0-1", "author": "Sfx team", "licence": "CC-BY-SA-3.0" }
          ],
          "sounds": [
            { "name": "Door", "type": "SFX", "why": "a door", "layers": [ { "src": "p:door.ogg" } ] },
            { "name": "Roar", "type": "SFX", "why": "a lion", "layers": [ { "src": "s:#7", "credit": "\"Lion\" by \"Ann\" | CC-BY-3.0" } ] },
            { "name": "Hum", "type": "Atmosphere", "why": "a hum", "layers": [ { "src": "synth:sine" } ] },
            { "name": "Bell", "type": "SFX", "why": "a bell", "licence": "CC-BY-3.0", "layers": [ { "src": "p:bell.ogg" } ] }
          ]
        }
        """;

    [Fact]
    public void One_row_per_sound_with_source_author_and_licence_then_the_licence_files()
    {
        var m = ManifestLoader.Parse(Json);
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "GPL-2.txt"), "text");
            File.WriteAllText(Path.Combine(dir.FullName, "sfx-data.copyright.txt"), "Files: *\nLicense: CC-BY-SA-3.0\n");
            // Another package's copyright file quotes CC-BY-3.0 in full, in a stand-alone licence paragraph.
            File.WriteAllText(Path.Combine(dir.FullName, "other.copyright.txt"), Quoted("CC-BY-3.0"));
            var text = CreditsWriter.Render(m, m.Sounds, dir.FullName);
            var licences = text.IndexOf("## Licence texts", StringComparison.Ordinal);
            Assert.True(licences > 0);
            // Counting stops at the licence heading because the licence table below has rows of
            // the same shape. The header row is dropped too, leaving one row per sound in manifest
            // order.
            var rows = text[..licences].Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| Sound", StringComparison.Ordinal)).ToList();

            Assert.Equal(4, rows.Count);
            Assert.Equal("| Door | SFX | pkg-data 1.0-1: door.ogg | Pkg team | GPL-2+ |", rows[0].TrimEnd());
            // A per-file credit names the file's own author; a pipe in it must not split the cell.
            Assert.Contains("sfx-data 2.0-1: #7 (\"Lion\" by \"Ann\" \\| CC-BY-3.0)", rows[1], StringComparison.Ordinal);
            Assert.EndsWith("| CC0-1.0 |", rows[2].TrimEnd(), StringComparison.Ordinal);
            Assert.Contains("[GPL-2.txt](licences/GPL-2.txt)", text[licences..], StringComparison.Ordinal);

            // Each licence points at its text: the common file, or the copyright file of the package it comes from.
            var texts = CreditsWriter.LicenceTexts(m, m.Sounds, dir.FullName).ToDictionary(t => t.Licence, t => t.Files);
            // The file name has no plus sign: a licence with "or later" is served by the text of
            // its base version.
            Assert.Equal(["GPL-2.txt"], texts["GPL-2+"]);
            Assert.Equal(["sfx-data.copyright.txt"], texts["CC-BY-SA-3.0"]);
            // Only Bell is under this licence and its package is pkg-data, so the text has to be
            // found in another package's file.
            Assert.Equal(["other.copyright.txt"], texts["CC-BY-3.0"]);
            // A licence without a text still gets an entry, with an empty list, and the page says
            // so.
            Assert.Empty(texts["CC0-1.0"]);
            Assert.Contains("| CC0-1.0 | not shipped |", text, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A trailing plus still matches the base text, but CC-BY-SA-3.0 must not be taken for
    /// CC-BY-3.0.
    /// </summary>
    [Theory]
    [InlineData("CC-BY-3.0", true)]
    [InlineData("CC-BY-3.0+", true)]
    [InlineData("CC-BY-SA-3.0", false)]
    public void A_copyright_file_quotes_a_licence_only_in_a_stand_alone_paragraph_with_its_text(string id, bool expected)
    {
        Assert.Equal(expected, CreditsWriter.QuotesLicence(Quoted("CC-BY-3.0"), id));
        // Named on a Files paragraph only: not its text.
        Assert.False(CreditsWriter.QuotesLicence("Files: *\nCopyright: someone\nLicense: CC-BY-3.0\n" + string.Concat(Enumerable.Repeat(" line of text\n", 200)), id));
    }

    /// <summary>
    /// The first paragraph only names the licence; the second stands alone and carries about 2600
    /// characters of text, and that one makes the file count as a quotation.
    /// </summary>
    private static string Quoted(string id) =>
        "Files: *\nCopyright: someone\nLicense: " + id + "\n\nLicense: " + id + "\n" + string.Concat(Enumerable.Repeat(" Creative Commons legal text, line by line.\n", 60));
}
