namespace Taleharp.Browser;

/// <summary>A sub-category tab of the effects view; its label names the sub-category.</summary>
public sealed class SFXSoundTabButton : SoundTabButtonBase<SFXSoundTabButton>
{
    public required SFXTabGroup sfxTabGroup;

    protected override SoundTabGroupBase<SFXSoundTabButton> Group => sfxTabGroup;
}
