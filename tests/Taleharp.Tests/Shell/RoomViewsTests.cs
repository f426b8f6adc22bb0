/*
 * Checks the small texts that tell the user what a list or channel holds: the name made from a
 * clip's path, the hint over an empty list, and the now-playing line of a channel. The first is
 * tested on ChannelNowPlaying.NameOf alone; the others go through a headless room, where a frame
 * is run after a sound starts or rows are removed so that the views catch up.
 */
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Widgets;

namespace Taleharp.Tests.Shell;

/// <summary>The room's own small views: the hint over an empty list and each channel's now-playing line.</summary>
public sealed class RoomViewsTests : IDisposable
{
    private readonly HeadlessRoom _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Both slashes end a folder, and the extension's case does not matter. Just the last extension
    /// goes, so "Rain.Light.ogg" keeps its inner dot, and one that is not recognised, such as
    /// .flac, stays in the name.
    /// </summary>
    public static TheoryData<string?, string> ClipNames => new()
    {
        { null, "Nothing playing" },
        { "Audio/SFX/Creaking Door", "Creaking Door" },
        { "Music\\Old Europe.MP3", "Old Europe" },
        { "Atmosphere/Rain.Light.ogg", "Rain.Light" },
        { "Campfire.wav", "Campfire" },
        { "Campfire.flac", "Campfire.flac" },
    };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void A_clip_is_named_by_its_file_name_without_folder_or_sound_extension(string? clipName, string shown) =>
        Assert.Equal(shown, ChannelNowPlaying.NameOf(clipName is null ? null : ManualClip.OfSeconds(clipName, 1)));

    [Fact]
    public void The_hint_shows_while_a_list_has_no_row_and_goes_once_rows_are_listed()
    {
        var hint = _room.Find("AtmospheresView").FindDescendant("EmptyHint")!;
        Assert.True(hint.ActiveSelf);

        _room.Click("Tavern");
        Assert.False(hint.ActiveSelf);

        // A list whose rows are all on their way out counts as empty.
        Transforms.DestroyChildren(_room.Room.AtmoTabs._content, false);
        _room.Host.RunFrame();
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void Each_channel_line_names_what_it_holds_and_dims_while_it_does_not_sound()
    {
        var line = _room.Find("EffectsRow").FindDescendant("NowPlaying")!.GetComponent<TextLabel>()!;
        Assert.Equal(("Nothing playing", _room.Look.TextDim), (line.Text, line.TextColour));

        {
            _room.Room.Audio.playSound(SoundType.SFX, "Creaking Door");
        }

        _room.Host.RunFrame();
        Assert.Equal(("Creaking Door", _room.Look.Text), (line.Text, line.TextColour));

        _room.ClickNode(_room.Room.Audio.sfxPauseButton.Node);
        // Pausing changes the colour alone; the channel still holds the clip, so its name stays.
        Assert.Equal(("Creaking Door", _room.Look.TextDim), (line.Text, line.TextColour));
        Assert.Equal("Nothing playing", _room.Find("MusicRow").FindDescendant("NowPlaying")!.GetComponent<TextLabel>()!.Text);
    }
}
