/*
 * Checks the file-name pattern of OwnSoundFolder.IsStoredName against near misses, so that a
 * looser pattern, which would put a user's file at risk of deletion, fails here.
 */
using Taleharp.Desktop.OwnSounds;

namespace Taleharp.Desktop.Tests.OwnSounds;

/// <summary>Which names the own-sound folder takes for its own files: the ones a start may delete when no list names them.</summary>
public sealed class StoredNameTests
{
    private const string Hash = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Each refused row breaks one rule: another extension, upper case, a trailing newline (which a
    /// regex ending in $ would let through), a suffix, a prefix, 63 digits, or a g as the 64th.
    /// </summary>
    [Theory]
    [InlineData(Hash + ".ogg", true)]
    [InlineData(Hash + ".mp3", true)]
    [InlineData(Hash + ".wav", true)]
    [InlineData(Hash + ".oga", false)]
    [InlineData(Hash + ".OGG", false)]
    [InlineData(Hash + ".ogg\n", false)]
    [InlineData(Hash + ".ogg.part", false)]
    [InlineData("x" + Hash + ".ogg", false)]
    [InlineData("0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef.ogg", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde.ogg", false)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg.ogg", false)]
    [InlineData(".ogg", false)]
    [InlineData("", false)]
    public void Only_a_lower_case_sha256_with_a_kept_extension_is_a_stored_name(string name, bool stored) =>
        Assert.Equal(stored, OwnSoundFolder.IsStoredName(name));
}
