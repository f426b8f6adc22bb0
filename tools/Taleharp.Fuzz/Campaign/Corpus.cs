/*
 * Stores failing inputs on disk, one folder for each outcome kind, and lists them again for
 * replay. The way a file must be played travels in its name: FileName writes the flags and Flags
 * reads them back, so the two must change together. Add writes the bytes first, then a row in the
 * folder's index, then a README built from that whole index. Files walks the same folders and
 * pairs each sound file with the kind its folder stands for.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Taleharp.Fuzz.Running;

namespace Taleharp.Fuzz.Campaign;

/// <summary>
/// The kept reproducers: fuzz/corpus/&lt;kind&gt;/&lt;hash&gt;[-seekF][-loop].&lt;format&gt;, so a file's
/// name says how it is played, and a README in each folder saying what each one shows.
/// </summary>
internal sealed class Corpus(string folder)
{
    /// <summary>
    /// One tab-separated row for each reproducer; the README is generated from it, so a change
    /// meant to last belongs here and not in the README.
    /// </summary>
    private const string Index = "index.tsv";

    public string Folder { get; } = folder;

    public static string FileName(byte[] data, string format, double? seek, bool loop, bool stream = false)
    {
        // Twelve hex digits are the first six bytes of the hash. A seek of 0.5 with looping on an
        // Ogg file gives the twelve digits followed by "-seek0.500-loop.ogg". The seek keeps three
        // decimals, so 0.12345 is replayed as 0.123.
        var hash = Convert.ToHexStringLower(SHA256.HashData(data))[..12];
        var flags = (seek is { } s ? $"-seek{s.ToString("0.000", CultureInfo.InvariantCulture)}" : "") + (loop ? "-loop" : "") + (stream ? "-stream" : "");
        return $"{hash}{flags}.{format}";
    }

    /// <summary>How a corpus file is played, read back from its name.</summary>
    public static (double? Seek, bool Loop, bool Stream) Flags(string fileName)
    {
        // Only the last extension is removed, so the decimal point in "-seek0.500.ogg" survives.
        // Splitting at '-' then leaves the hash first, which Skip(1) drops, and one part for each
        // flag.
        var stem = Path.GetFileNameWithoutExtension(fileName);
        double? seek = null;
        var parts = stem.Split('-').Skip(1).ToList();
        foreach (var part in parts)
        {
            // The number starts after the four letters of "seek". It is parsed with the invariant
            // culture, as it was written, so a machine with a decimal comma reads the same value.
            if (part.StartsWith("seek", StringComparison.Ordinal) && double.TryParse(part.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
            {
                seek = s;
            }
        }

        return (seek, parts.Contains("loop"), parts.Contains("stream"));
    }

    public IEnumerable<(OutcomeKind Expected, string Path)> Files()
    {
        // A corpus that does not exist yet yields nothing, so a replay of it reports zero files
        // and succeeds.
        if (!Directory.Exists(Folder))
        {
            yield break;
        }

        // Directory listings come in no promised order; sorting ordinally here and below gives the
        // same sequence on each machine.
        foreach (var dir in Directory.EnumerateDirectories(Folder).Order(StringComparer.Ordinal))
        {
            // Folders whose name maps to no outcome kind are passed over.
            if (OutcomeKinds.FromFolderName(Path.GetFileName(dir)) is not { } kind)
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
            {
                // This leaves out index.tsv and README.md, which sit beside the reproducers. A new
                // format has to be added here too, or its files are kept but never replayed.
                if (Path.GetExtension(file) is ".ogg" or ".mp3" or ".wav")
                {
                    yield return (kind, file);
                }
            }
        }
    }

    /// <summary>Adds a reproducer (unless the same bytes are there already) and rewrites its folder's README.</summary>
    public bool Add(OutcomeKind kind, string format, byte[] data, double? seek, bool loop, int originalLength, string detail, string description, bool stream = false)
    {
        var dir = Path.Combine(Folder, kind.FolderName());
        Directory.CreateDirectory(dir);
        var name = FileName(data, format, seek, loop, stream);
        var path = Path.Combine(dir, name);
        // The name decides what counts as a duplicate: the same bytes with another seek or loop
        // flag, or under another kind, make a separate file.
        if (File.Exists(path))
        {
            return false;
        }

        File.WriteAllBytes(path, data);
        // The column order is what WriteReadme relies on when it picks fields by position.
        var line = string.Join('\t', name, format, originalLength.ToString(CultureInfo.InvariantCulture), data.Length.ToString(CultureInfo.InvariantCulture), Clean(detail), Clean(description));
        File.AppendAllLines(Path.Combine(dir, Index), [line]);
        WriteReadme(kind, dir);
        return true;
    }

    private static void WriteReadme(OutcomeKind kind, string dir)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"# {kind.FolderName()}: {What(kind)}");
        text.AppendLine();
        text.AppendLine("Minimised reproducers kept by `scripts/fuzz.sh run`; `scripts/fuzz.sh replay` plays each again and fails while any still fails.");
        text.AppendLine("A name's `-seekF` plays the file to half way and then moves to F of its length; `-loop` plays it looped until it wraps once; `-stream` reads it from the file as it plays, as a long file is.");
        text.AppendLine();
        text.AppendLine("| File | Bytes (found → kept) | What it shows | Made from |");
        text.AppendLine("|---|---|---|---|");
        foreach (var line in File.ReadAllLines(Path.Combine(dir, Index)))
        {
            var f = line.Split('\t');
            // Blank or short rows are skipped rather than indexed out of range.
            if (f.Length >= 6)
            {
                // A bare pipe would end the table cell, so those in the free text are escaped. The
                // format in f[1] is not shown, since the name's extension already gives it.
                text.AppendLine(CultureInfo.InvariantCulture, $"| `{f[0]}` | {f[2]} → {f[3]} | {f[4].Replace("|", "\\|", StringComparison.Ordinal)} | {f[5].Replace("|", "\\|", StringComparison.Ordinal)} |");
            }
        }

        File.WriteAllText(Path.Combine(dir, "README.md"), text.ToString());
    }

    private static string What(OutcomeKind kind) => kind switch
    {
        OutcomeKind.Escaped => "an exception other than a refusal naming the file came out of opening or playing",
        OutcomeKind.Hang => "opening and playing did not end within 2 s",
        OutcomeKind.Alloc64 => "more than 64 MB was allocated for one file",
        OutcomeKind.Alloc100 => "more than 100 MB was allocated for one file, or memory ran out",
        OutcomeKind.Peak => "a decoded sample beyond ±2 (or a mixed one beyond ±1)",
        OutcomeKind.NonFinite => "a decoded or mixed sample that is NaN or infinite",
        OutcomeKind.Crash => "the process playing the file died",
        _ => "files that must keep working",
    };

    private static string Clean(string text)
    {
        // Tabs and line breaks would split the row in the index, so they become spaces. Longer
        // text is cut to 300 characters plus the ellipsis, 301 in total.
        var flat = text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
        return flat.Length > 300 ? flat[..300] + "…" : flat;
    }
}
