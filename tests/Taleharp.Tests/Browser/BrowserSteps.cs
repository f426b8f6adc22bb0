using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Testing;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Tests.Browser;

/// <summary>Reaching the browser's parts in the built room, as a user reaches them.</summary>
internal static class BrowserSteps
{
    public static string CategoryTag(string soundType) => soundType switch
    {
        SoundType.Atmosphere => TabGroup.AtmoTag,
        SoundType.SFX => TabGroup.SfxTag,
        SoundType.Music => TabGroup.MusicTag,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType)),
    };

    public static Colour ActiveColourOf(this HeadlessRoom room, string soundType) => soundType switch
    {
        SoundType.Atmosphere => room.Look.Atmosphere,
        SoundType.SFX => room.Look.Sfx,
        SoundType.Music => room.Look.Music,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType)),
    };

    public static Picture IconOf(this HeadlessRoom room, string soundType) => soundType switch
    {
        SoundType.Atmosphere => room.Look.AtmospherePicture,
        SoundType.SFX => room.Look.SfxPicture,
        SoundType.Music => room.Look.MusicPicture,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType)),
    };

    /// <summary>The catalogue view of a type, found without tapping anything.</summary>
    public static CatalogueView View(this HeadlessRoom room, string soundType)
    {
        (Component group, UiNode content) = soundType switch
        {
            SoundType.Atmosphere => ((Component)room.Room.AtmoTabs, room.Room.AtmoTabs._content),
            SoundType.SFX => (room.Room.SfxTabs, room.Room.SfxTabs._content),
            SoundType.Music => (room.Room.MusicTabs, room.Room.MusicTabs._content),
            _ => throw new ArgumentOutOfRangeException(nameof(soundType)),
        };
        return new CatalogueView(soundType, group, content, group.Node.FindDescendant("SubTabs")!);
    }

    /// <summary>The catalogue view of a type, shown: when it is hidden its category tab is tapped and a frame passes, so its tabs start.</summary>
    public static CatalogueView OpenView(this HeadlessRoom room, string soundType)
    {
        var view = room.View(soundType);
        if (!view.Group.Node.ActiveInHierarchy)
        {
            room.Host.Click(room.Tagged(CategoryTag(soundType)));
            room.Host.RunFrame();
        }

        return view;
    }

    /// <summary>One more tab in a catalogue view's block, labelled as given; it subscribes in the next frame.</summary>
    public static UiNode AddCatalogueTab(this HeadlessRoom room, string soundType, string label)
    {
        var view = room.View(soundType);
        var node = room.Host.Node(label, view.TabBlock);
        var background = node.AddComponent(new Image { Colour = room.Look.TabIdle });
        var text = room.Host.Node("Label", node).AddComponent(new TextLabel { Text = label, TextColour = room.ActiveColourOf(soundType) });
        Component tab = view.Group switch
        {
            AtmoTabGroup g => new AtmoSoundTabButton { atmoTabGroup = g, background = background, buttonNameLabel = text },
            SFXTabGroup g => new SFXSoundTabButton { sfxTabGroup = g, background = background, buttonNameLabel = text },
            MusicTabGroup g => new MusicSoundTabButton { musicTabGroup = g, background = background, buttonNameLabel = text },
            _ => throw new InvalidOperationException("not a catalogue group"),
        };
        node.AddComponent(tab);
        return node;
    }
}
