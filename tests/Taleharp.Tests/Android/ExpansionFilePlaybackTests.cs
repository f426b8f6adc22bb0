/*
 * Plays room sounds whose Android streams are entries of an expansion zip, under a root ending in
 * "!/assets". Each test writes the zip before it plays a sound.
 */
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

public sealed class ExpansionFilePlaybackTests : IDisposable
{
    private readonly EmulatedAndroidFixture _android = new(expansionFile: true);

    public void Dispose() => _android.Dispose();

    [Fact]
    public void AnAtmosphereFromTheExpansionFile_CarriesOnInTheBackground()
    {
        // The entry is stored uncompressed, which the second test shows to be necessary.
        _android.ExpansionFile(("Atmosphere/Night Forest.ogg", 2.0, true));
        _android.Host.Clips.Add("Audio/Atmosphere/Night Forest", 2.0);
        using var room = new HeadlessRoom(_android.Host, clipSeconds: 10);

        room.Room.Audio.playSound("Atmosphere", "Night Forest");
        _android.Host.Advance(0.25);
        _android.Host.LoseFocus();
        _android.Host.Advance(1.0);
        _android.Host.RegainFocus();

        Assert.Contains("Version Code: 7", _android.Host.LogLines);
        Assert.Contains(".obb!/assets", _android.Host.LogLines);
        // 0.25 s before the switch and 1.0 s away: the channel resumes where the background player
        // had got to.
        Assert.Equal(1.25f, room.Room.AtmoChannel.Time, 2);
        Assert.Equal(0, _android.Runtime.OpenDescriptorCount);
    }

    [Fact]
    public void ACompressedEntry_CannotBeLoaded_AndLeavesNoPlayerBehind()
    {
        _android.ExpansionFile(("Music/Epic.ogg", 1.0, false));
        using var room = new HeadlessRoom(_android.Host, clipSeconds: 10);

        // The load fails on playSound itself, while the window still has focus.
        var e = Assert.Throws<AndroidException>(() => room.Room.Audio.playSound("Music", "Epic"));

        Assert.Contains("compressed", e.Message);
        Assert.Equal(0, _android.Runtime.LivePlayerCount);
    }
}
