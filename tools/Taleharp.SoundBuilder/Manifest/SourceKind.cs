/*
 * Names the kinds of source that SourceRef.TryParse distinguishes by prefix.
 */
namespace Taleharp.SoundBuilder.Manifest;

public enum SourceKind
{
    PackageFile,
    Synth,
    Speech,
    Midi,
}
