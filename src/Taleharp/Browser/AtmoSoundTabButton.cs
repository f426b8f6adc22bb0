namespace Taleharp.Browser;

/// <summary>A sub-category tab of the atmosphere view; its label names the sub-category.</summary>
public sealed class AtmoSoundTabButton : SoundTabButtonBase<AtmoSoundTabButton>
{
    public required AtmoTabGroup atmoTabGroup;

    protected override SoundTabGroupBase<AtmoSoundTabButton> Group => atmoTabGroup;
}
