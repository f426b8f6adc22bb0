namespace Taleharp.Browser;

/// <summary>A sub-category tab of the music view; its label names the sub-category.</summary>
public sealed class MusicSoundTabButton : SoundTabButtonBase<MusicSoundTabButton>
{
    public required MusicTabGroup musicTabGroup;

    protected override SoundTabGroupBase<MusicSoundTabButton> Group => musicTabGroup;
}
