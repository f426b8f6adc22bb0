/*
 * Splits a layer's source string at its first colon into a kind, an alias and an argument. The
 * alias carries the voice for speech and the prefix for package files, and stays empty for synth
 * and midi.
 */
namespace Taleharp.SoundBuilder.Manifest;

/// <summary>A layer's "src" taken apart: which kind of source and its argument.</summary>
public sealed record SourceRef(SourceKind Kind, string Alias, string Argument)
{
    public static bool TryParse(string src, out SourceRef result, out string error)
    {
        // On failure result keeps this filler value, so test the return value first.
        result = new SourceRef(SourceKind.Synth, "", "");
        var colon = src.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == src.Length - 1)
        {
            error = $"source \"{src}\" is not of the form KIND:ARGUMENT";
            return false;
        }

        var head = src[..colon];
        var rest = src[(colon + 1)..];
        error = "";
        switch (head)
        {
            case "synth":
                result = new SourceRef(SourceKind.Synth, "", rest);
                return true;
            case "midi":
                result = new SourceRef(SourceKind.Midi, "", rest);
                return true;
            case "speak":
                var voiceEnd = rest.IndexOf(':', StringComparison.Ordinal);
                // The voice ends at the next colon and later ones belong to the text:
                // "speak:en:Note: run" gives "en" and "Note: run".
                if (voiceEnd <= 0)
                {
                    error = $"speech source \"{src}\" needs speak:VOICE:TEXT";
                    return false;
                }

                result = new SourceRef(SourceKind.Speech, rest[..voiceEnd], rest[(voiceEnd + 1)..]);
                return true;
            // An unknown prefix is no error here; it becomes a package alias.
            default:
                result = new SourceRef(SourceKind.PackageFile, head, rest);
                return true;
        }
    }
}
