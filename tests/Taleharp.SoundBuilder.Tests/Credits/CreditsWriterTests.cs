using Taleharp.SoundBuilder.Credits;
using Taleharp.SoundBuilder.Manifest;

namespace Taleharp.SoundBuilder.Tests.Credits;

public class CreditsWriterTests
{
    private const string Json = """
        {
          "packages": [
            { "id": "p", "package": "pkg-data", "version": "1.0-1", "author": "Pkg team", "licence": "GPL-2+" },
            { "id": "s", "package": "sfx-data", "version": "2.0-1", "author": "Sfx team", "licence": "CC-BY-SA-3.0" }
          ],
          "sounds": [
            { "name": "Door", "type": "SFX", "why": "a door", "layers": [ { "src": "p:door.ogg" } ] },
            { "name": "Roar", "type": "SFX", "why": "a lion", "layers": [ { "src": "s:#7", "credit": "\"Lion\" by \"Ann\" | CC-BY-3.0" } ] },
            { "name": "Hum", "type": "Atmosphere", "why": "a hum", "layers": [ { "src": "synth:sine" } ] }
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
            var text = CreditsWriter.Render(m, m.Sounds, dir.FullName);
            var rows = text.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| Sound", StringComparison.Ordinal)).ToList();

            Assert.Equal(3, rows.Count);
            Assert.Equal("| Door | SFX | pkg-data 1.0-1: door.ogg | Pkg team | GPL-2+ |", rows[0].TrimEnd());
            // A per-file credit names the file's own author; a pipe in it must not split the cell.
            Assert.Contains("sfx-data 2.0-1: #7 (\"Lion\" by \"Ann\" \\| CC-BY-3.0)", rows[1], StringComparison.Ordinal);
            Assert.EndsWith("| CC0-1.0 |", rows[2].TrimEnd(), StringComparison.Ordinal);
            var licences = text.IndexOf("## Licence texts", StringComparison.Ordinal);
            Assert.True(licences > text.IndexOf(rows[2], StringComparison.Ordinal));
            Assert.Contains("[GPL-2.txt](licences/GPL-2.txt)", text[licences..], StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
