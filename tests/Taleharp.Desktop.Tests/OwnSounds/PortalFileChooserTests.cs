/*
 * Checks that PathOf turns a file URI into a local path with its percent escapes decoded (%20
 * becomes a space) and returns null for a web address or for text that is no URI.
 */
using Taleharp.Desktop.OwnSounds;

namespace Taleharp.Desktop.Tests.OwnSounds;

public sealed class PortalFileChooserTests
{
    [Theory]
    [InlineData("file:///home/gm/Music/Boss%20theme.ogg", "/home/gm/Music/Boss theme.ogg")]
    [InlineData("file:///run/user/1000/doc/4f2a/theme%2C%20loud.mp3", "/run/user/1000/doc/4f2a/theme, loud.mp3")]
    [InlineData("https://example.org/theme.ogg", null)]
    [InlineData("not a uri", null)]
    public void A_chosen_uri_becomes_a_local_path_and_anything_else_is_dropped(string uri, string? path)
    {
        Assert.Equal(path, PortalFileChooser.PathOf(uri));
    }
}
