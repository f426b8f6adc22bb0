namespace Taleharp.Catalogue;

/// <summary>The three category keys, compared exactly wherever they select something.</summary>
public static class SoundType
{
    public const string Atmosphere = "Atmosphere";
    public const string SFX = "SFX";
    public const string Music = "Music";

    public static IReadOnlyList<string> All { get; } = [Atmosphere, SFX, Music];
}
