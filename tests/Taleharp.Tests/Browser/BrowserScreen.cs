using Taleharp.Browser;
using Taleharp.Catalogue;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Testing;

namespace Taleharp.Tests.Browser;

/// <summary>
/// A sound browser on the headless host, built the way a layout would: a row template (label,
/// icon, more and remove buttons, tap target), catalogue views with labelled tabs over a content
/// node, category tabs with their labels and views, and optionally the playback channels.
/// Call <see cref="Start"/> once everything is added, so the tabs subscribe.
/// </summary>
internal sealed class BrowserScreen : IDisposable
{
    public static readonly Colour LaidOut = Colour.White;
    public static readonly Colour Idle = new(0.2f, 0.2f, 0.2f);
    public static readonly Colour Hover = new(0.4f, 0.4f, 0.4f);
    public static readonly Colour AtmoActive = new(0.1f, 0.6f, 0.3f);
    public static readonly Colour SfxActive = new(0.9f, 0.5f, 0.1f);
    public static readonly Colour MusicActive = new(0.3f, 0.3f, 0.9f);
    public static readonly Colour FavouritesActive = new(0.8f, 0.2f, 0.6f);

    public static readonly Picture TemplateIcon = new("template icon");
    public static readonly Picture AtmoIcon = new("atmosphere icon");
    public static readonly Picture SfxIcon = new("sfx icon");
    public static readonly Picture MusicIcon = new("music icon");

    public BrowserScreen()
    {
        // The media bridge keeps its set-up for the process; each screen starts it afresh.
        Host = new HeadlessHost(android: _ => new RecordingAndroidBridge());
        Template = MakeRowTemplate();
    }

    public HeadlessHost Host { get; }

    /// <summary>The row template: detached, as a packaged template is, and never under a content node.</summary>
    public SoundListing Template { get; }

    public RecordingAndroidBridge Android => (RecordingAndroidBridge)Host.Android!;

    public AudioManager? Audio { get; private set; }

    public CurrentClipManager? ClipTracker { get; private set; }

    public static Colour ActiveColourOf(string soundType) => soundType switch
    {
        SoundType.Atmosphere => AtmoActive,
        SoundType.SFX => SfxActive,
        SoundType.Music => MusicActive,
        _ => throw new ArgumentOutOfRangeException(nameof(soundType)),
    };

    public static Picture IconOf(string soundType) => soundType switch
    {
        SoundType.Atmosphere => AtmoIcon,
        SoundType.SFX => SfxIcon,
        SoundType.Music => MusicIcon,
        _ => TemplateIcon,
    };

    public void Start() => Host.RunFrame();

    public void Dispose()
    {
        Host.Dispose();
    }

    /// <summary>A fresh row copied from the template under a parent, not yet filled.</summary>
    public SoundListing CopyRow(UiNode parent) => Host.Scene.Instantiate(Template, parent);

    /// <summary>The catalogue view of a type with one tab per label, in this order.</summary>
    public CatalogueView AddView(string soundType, params string[] labels)
    {
        var view = Host.Node(soundType + " view");
        var tabBar = Host.Node("Tabs", view);
        var content = Host.Node("Content", view);
        content.AddComponent<VerticalLayout>();
        var tabs = labels.Select(label =>
        {
            var tab = Host.Node(label + " tab", tabBar);
            tab.AddComponent(new Image { Colour = LaidOut });
            Host.Node("Label", tab).AddComponent(new TextLabel { Text = label, TextColour = LaidOut });
            return tab;
        }).ToArray();

        Component group;
        switch (soundType)
        {
            case SoundType.Atmosphere:
                var atmo = view.AddComponent(new AtmoTabGroup { tabColourIdle = Idle, tabColourHover = Hover, atmoActiveColour = AtmoActive, _content = content, _soundListing = Template });
                Array.ForEach(tabs, t => t.AddComponent(new AtmoSoundTabButton { atmoTabGroup = atmo }));
                group = atmo;
                break;
            case SoundType.SFX:
                var sfx = view.AddComponent(new SFXTabGroup { tabColourIdle = Idle, tabColourHover = Hover, sfxActiveColour = SfxActive, _content = content, _soundListing = Template });
                Array.ForEach(tabs, t => t.AddComponent(new SFXSoundTabButton { sfxTabGroup = sfx }));
                group = sfx;
                break;
            case SoundType.Music:
                var music = view.AddComponent(new MusicTabGroup { tabColourIdle = Idle, tabColourHover = Hover, musicActiveColour = MusicActive, _content = content, _soundListing = Template });
                Array.ForEach(tabs, t => t.AddComponent(new MusicSoundTabButton { musicTabGroup = music }));
                group = music;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(soundType));
        }

        return new CatalogueView(soundType, group, content, tabs);
    }

    /// <summary>
    /// The four category tabs as the first children of one bar, in the given order of tags, each
    /// with its label below it; four views; and as many swap panels as given.
    /// </summary>
    public CategoryTabs AddCategoryTabs(string[] tagsInBarOrder, int swapPanels = 4, bool subscribeInReverse = false)
    {
        var bar = Host.Node("Category Tabs");
        var views = new Dictionary<string, UiNode>();
        var labels = new Dictionary<string, TextLabel>();
        var tabs = new List<UiNode>();
        foreach (var tag in tagsInBarOrder)
        {
            var tab = Host.Node(tag, bar);
            tab.Tag = tag;
            tab.AddComponent(new Image { Colour = LaidOut });
            labels[tag] = Host.Node("Label", tab).AddComponent(new TextLabel { Text = tag, TextColour = LaidOut });
            views[tag] = Host.Node(tag + " view");
            tabs.Add(tab);
        }

        TextLabel LabelOf(string tag) => labels.GetValueOrDefault(tag) ?? Host.Node("unused label").AddComponent<TextLabel>();
        UiNode ViewOf(string tag) => views.GetValueOrDefault(tag) ?? Host.Node("unused view");

        var swaps = Enumerable.Range(0, swapPanels).Select(i => Host.Node("Swap " + i)).ToList();
        var group = Host.Node("Tab Group").AddComponent(new TabGroup
        {
            tabColourIdle = Idle,
            tabColourHover = Hover,
            atmoActiveColour = AtmoActive,
            sfxActiveColour = SfxActive,
            musicActiveColour = MusicActive,
            favouritesActiveColour = FavouritesActive,
            atmoText = LabelOf(TabGroup.AtmoTag),
            sfxText = LabelOf(TabGroup.SfxTag),
            musicText = LabelOf(TabGroup.MusicTag),
            favouritesText = LabelOf(TabGroup.FavouriteTag),
            objectsToSwap = swaps,
            atmoContentView = ViewOf(TabGroup.AtmoTag),
            sfxContentView = ViewOf(TabGroup.SfxTag),
            musicContentView = ViewOf(TabGroup.MusicTag),
            favouriteContentView = ViewOf(TabGroup.FavouriteTag),
        });

        // Tabs subscribe in the order their components start, which need not be the order on screen.
        foreach (var tab in subscribeInReverse ? Enumerable.Reverse(tabs) : tabs)
        {
            tab.AddComponent(new TabButton { tabGroup = group });
        }

        return new CategoryTabs(group, bar, tabs, labels, views, swaps);
    }

    /// <summary>The three channels with their sliders, the audio manager and the clip tracker (on a recording Android bridge); any clip path loads.</summary>
    public void AddPlayback()
    {
        Host.Clips.DefaultSeconds = 5;
        var node = Host.Node("Audio Manager");
        SoundChannel Channel(string name) => Host.Node(name, node).AddComponent<SoundChannel>();
        Slider Slider(string name) => Host.Node(name, node).AddComponent<Slider>();
        Audio = node.AddComponent(new AudioManager
        {
            atmoPlayer = Channel("Atmo Player"),
            sfxPlayer = Channel("SFX Player"),
            musicPlayer = Channel("Music Player"),
            atmoVolumeSlider = Slider("Atmo Volume"),
            sfxVolumeSlider = Slider("SFX Volume"),
            musicVolumeSlider = Slider("Music Volume"),
        });
        ClipTracker = Host.Node("Current Clip Manager").AddComponent<CurrentClipManager>();
    }

    private static SoundListing MakeRowTemplate()
    {
        var row = new UiNode("Sound Row");
        var label = new UiNode("Label");
        var icon = new UiNode("Icon");
        var more = new UiNode("More Button");
        var remove = new UiNode("Remove Button");
        remove.SetActive(false);
        foreach (var child in new[] { label, icon, more, remove })
        {
            row.AddChild(child);
        }

        var listing = row.AddComponent(new SoundListing
        {
            _text = label.AddComponent(new TextLabel { Text = "template" }),
            _soundIcon = icon.AddComponent(new Image { Picture = TemplateIcon }),
            atmoIcon = AtmoIcon,
            sfxIcon = SfxIcon,
            musicIcon = MusicIcon,
            removeButton = remove,
            moreButton = more,
        });
        row.AddComponent<Button>().Bind(listing, l => l.OnClick_Sound());
        return listing;
    }
}
