/*
 * Checks through taps and frames that a row's name takes the look's accent colour while its sound
 * plays or its clip is still opening, and the plain text colour otherwise. Both tests open the
 * effects view, tap the "Doors" tab and then a row, and run at least one frame before they read a
 * changed colour through NameColour. The room belongs to one test case and is disposed with it.
 */
using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;

namespace Taleharp.Tests.Browser;

public sealed class PlayingRowsTests : IDisposable
{
    private readonly HeadlessRoom _room = new(clipSeconds: 30);

    public void Dispose() => _room.Dispose();

    private Ui.Colour NameColour(string row) => _room.Row(row).FindDescendant("Name")!.GetComponent<Widgets.TextLabel>()!.TextColour;

    [Fact]
    public void The_row_of_what_sounds_is_marked_and_loses_the_mark_when_it_stops_or_another_plays()
    {
        _room.OpenView(SoundType.SFX);
        _room.Click("Doors");
        var accent = HeadlessRoom.DefaultLook.Accent;
        var text = HeadlessRoom.DefaultLook.Text;
        Assert.Equal(text, NameColour("Creaking Door"));

        _room.ClickNode(_room.Row("Creaking Door"));
        _room.Host.RunFrame();
        Assert.Equal(accent, NameColour("Creaking Door"));

        // Another effect takes the channel, and the mark with it.
        var other = SoundLibrary.SFXDoorsList().First(n => n != "Creaking Door");
        Assert.Equal(text, NameColour(other));
        _room.ClickNode(_room.Row(other));
        _room.Host.RunFrame();
        Assert.Equal(accent, NameColour(other));
        Assert.Equal(text, NameColour("Creaking Door"));

        // Pausing counts as stopping: the mark goes after one frame although no other row was
        // tapped.
        _room.Room.Audio.OnClick_pauseSFX();
        _room.Host.RunFrame();
        Assert.Equal(text, NameColour(other));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_tapped_while_its_clip_opens_is_marked_pending_until_the_sound_starts_or_fails(bool opens)
    {
        var audio = _room.Host.Audio;
        // Registered before the tap, so the tap meets an open that stays unfinished until
        // FinishOpens. Only then does the delegate run its case: a 30 second clip, or an exception
        // for the failed open.
        _room.Host.Clips.Add("Audio/SFX/Creaking Door", audio.Opening("Creaking Door", () =>
            opens ? ManualClip.OfSeconds("Creaking Door", 30) : throw new InvalidDataException("Creaking Door: not a sound")));
        _room.OpenView(SoundType.SFX);
        _room.Click("Doors");
        var row = _room.Row("Creaking Door").GetComponent<SoundListing>()!;
        var accent = HeadlessRoom.DefaultLook.Accent;

        _room.ClickNode(_room.Row("Creaking Door"));
        _room.Host.RunFrames(3);
        Assert.True(row.IsPending);
        Assert.Equal(accent, NameColour("Creaking Door"));

        audio.FinishOpens();
        _room.Host.RunFrame();
        Assert.False(row.IsPending);
        Assert.Equal(opens ? accent : HeadlessRoom.DefaultLook.Text, NameColour("Creaking Door"));
        Assert.Equal(opens, _room.Room.SfxChannel.IsPlaying);
    }
}
