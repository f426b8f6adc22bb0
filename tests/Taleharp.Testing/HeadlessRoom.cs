using Taleharp.Browser;
using Taleharp.Platform;
using Taleharp.Room;
using Taleharp.Shell;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Testing;

/// <summary>
/// The app's sound room, built by <see cref="SoundRoomBuilder"/> on a headless host (whose Android
/// runtime is a recording bridge, unless the test brings its own host), in <see cref="DefaultLook"/>
/// unless a look is given, with helpers that find nodes by name, tag or label and click them. The
/// first frame has run, unless the test asked to run it itself.
/// </summary>
public sealed class HeadlessRoom : IDisposable
{
    private readonly bool _ownsHost;

    /// <param name="screen">Sets the screen up before the room is built.</param>
    /// <param name="clipSeconds">Length of every clip the host's loader makes up.</param>
    /// <param name="start">Runs the first frame; without it the test runs it, after changing what it needs to.</param>
    public HeadlessRoom(PrefStore? prefs = null, Action<HeadlessScreen>? screen = null, SoundRoomLook? look = null, SettingsLinks? links = null, double clipSeconds = 5, bool start = true)
        : this(new HeadlessHost(prefs, android: _ => new RecordingAndroidBridge()), ownsHost: true, screen, look, links, clipSeconds, start)
    {
    }

    /// <summary>Builds the room on a host the test has set up (with an emulated Android runtime, say); the host stays the test's to dispose.</summary>
    public HeadlessRoom(HeadlessHost host, double clipSeconds = 5, bool start = true)
        : this(host, ownsHost: false, null, null, null, clipSeconds, start)
    {
    }

    private HeadlessRoom(HeadlessHost host, bool ownsHost, Action<HeadlessScreen>? screen, SoundRoomLook? look, SettingsLinks? links, double clipSeconds, bool start)
    {
        Host = host;
        _ownsHost = ownsHost;
        screen?.Invoke(Host.Screen);
        Host.Clips.DefaultSeconds = clipSeconds;
        Look = look ?? DefaultLook;
        Room = SoundRoomBuilder.Build(Host.Scene, new SoundRoomOptions
        {
            Look = Look,
            Links = links ?? SettingsLinks.ForAssets("/srv/taleharp/sounds"),
            OwnSounds = Host.OwnSoundClips,
        });
        if (start)
        {
            Start();
        }
    }

    /// <summary>A plain look: distinct colours for each part a test tells apart, pictures named after what they show.</summary>
    public static SoundRoomLook DefaultLook { get; } = new()
    {
        Window = Colour.FromHex(0x000010),
        Surface = Colour.FromHex(0x000020),
        Raised = Colour.FromHex(0x000030),
        TabIdle = Colour.FromHex(0x333333),
        TabHover = Colour.FromHex(0x666666),
        Control = Colour.FromHex(0x000040),
        Text = Colour.White,
        TextDim = Colour.FromHex(0xAAAAAA),
        TextOnColour = Colour.Black,
        Badge = Colour.FromHex(0xDDDDDD),
        Atmosphere = Colour.FromHex(0x11AA44),
        Sfx = Colour.FromHex(0xEE8811),
        Music = Colour.FromHex(0x4444EE),
        Favourites = Colour.FromHex(0xCC3399),
        Accent = Colour.FromHex(0x88BBFF),
        Danger = Colour.FromHex(0xFF0000),
        Notice = Colour.FromHex(0xFFDD77),
        Scrim = Colour.FromHex(0x000000, 0.7f),
        ConsoleCard = Colour.FromHex(0x000000, 0.95f),
        AtmospherePicture = new Picture("atmosphere icon"),
        SfxPicture = new Picture("sfx icon"),
        MusicPicture = new Picture("music icon"),
        PlayPicture = new Picture("play"),
        PausePicture = new Picture("pause"),
        MorePicture = new Picture("more"),
        RemovePicture = new Picture("remove"),
        ClosePicture = new Picture("close"),
        GearPicture = new Picture("gear"),
        GradientUpPicture = new Picture("gradient"),
        PageTitleSize = 30f,
        BrandSize = 26f,
        DialogTitleSize = 22f,
        PanelTitleSize = 20f,
        HeadingSize = 18f,
        RowTextSize = 17f,
        BodySize = 16f,
        SmallSize = 14f,
        TopBarHeight = 56f,
        ClosedStrip = 40f,
        PanelHeight = 196f,
        Margin = 12f,
        BrowserShare = 0.6f,
        TabColumns = 5,
        TabHeight = 40f,
        TabSpacing = 8f,
        RowHeight = 44f,
    };

    public HeadlessHost Host { get; }

    public SoundRoom Room { get; }

    public SoundRoomLook Look { get; }

    /// <summary>The host's Android runtime, when it is the recording bridge the room makes by default.</summary>
    public RecordingAndroidBridge Android => Host.Android as RecordingAndroidBridge
        ?? throw new InvalidOperationException("This room runs on a host with another Android runtime.");

    /// <summary>Log lines of the media player bridge, in order.</summary>
    public List<string> BridgeLines => Host.LogLines.Where(l => l.StartsWith("mediaplayer: ", StringComparison.Ordinal)).ToList();

    public Scene Scene => Host.Scene;

    public PrefStore Prefs => Host.Services.Prefs;

    public IEnumerable<UiNode> Nodes => Host.Root.SelfAndDescendants();

    /// <summary>Runs the first frame.</summary>
    public void Start() => Host.RunFrame();

    /// <summary>Shown nodes whose own label reads the text.</summary>
    public List<UiNode> Labelled(string text) =>
        Nodes.Where(n => n.ActiveInHierarchy && n.GetComponent<TextLabel>()?.Text == text).ToList();

    /// <summary>The one shown list row of the sound; the volume panel and the room may show the same name elsewhere.</summary>
    public UiNode Row(string name) =>
        One(Nodes.Where(n => n.ActiveInHierarchy && !n.IsMarkedForDestruction && n.GetComponent<SoundListing>()?._text.Text == name), $"list row \"{name}\"");

    /// <summary>The first shown node of the name.</summary>
    public UiNode Named(string name) => Nodes.First(n => n.Name == name && n.ActiveInHierarchy);

    /// <summary>The first node of the name, shown or not.</summary>
    public UiNode Find(string name) => Nodes.First(n => n.Name == name);

    public UiNode Tagged(string tag) => Host.Scene.FindWithTag(tag)!;

    /// <summary>Clicks the control that carries the one shown label, as the pointer would, then lets a frame pass.</summary>
    public void Click(string text) => ClickNode(One(Labelled(text), $"shown label \"{text}\""));

    /// <summary>Clicks the nearest node at or above this one that takes clicks, then lets a frame pass.</summary>
    public void ClickNode(UiNode node)
    {
        var target = node;
        while (!target.Components.Any(c => c is IPointerClickHandler))
        {
            target = target.Parent ?? throw new InvalidOperationException($"nothing clickable holds \"{node.Name}\"");
        }

        Host.Click(target);
        Host.RunFrame();
    }

    /// <summary>Names of the rows a content node lists, in order.</summary>
    public static List<string> Rows(UiNode content) =>
        content.Children.Where(r => !r.IsMarkedForDestruction).Select(r => r.GetComponentInChildren<TextLabel>()!.Text).ToList();

    public void Dispose()
    {
        if (_ownsHost)
        {
            Host.Dispose();
        }
    }

    private static UiNode One(IEnumerable<UiNode> found, string what)
    {
        var list = found.ToList();
        return list.Count == 1 ? list[0] : throw new InvalidOperationException($"expected one {what}, found {list.Count}");
    }
}
