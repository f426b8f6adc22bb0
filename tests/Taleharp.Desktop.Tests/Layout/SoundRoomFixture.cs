using Taleharp.Browser;
using Taleharp.Desktop.Layout;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The sound room built on the headless host, with helpers that find nodes by their label and click them.</summary>
public sealed class SoundRoomFixture : IDisposable
{
    public SoundRoomFixture(PrefStore? prefs = null, Action<HeadlessScreen>? screen = null)
    {
        Host = new HeadlessHost(prefs, android: _ => Android);
        screen?.Invoke(Host.Screen);
        Host.Clips.DefaultSeconds = 5;
        Room = SoundRoomLayout.Build(Host.Scene, "/srv/taleharp/sounds");
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public RecordingAndroidBridge Android { get; } = new();

    public SoundRoom Room { get; }

    public IEnumerable<UiNode> Nodes => Host.Root.SelfAndDescendants();

    /// <summary>Shown nodes whose own label reads the text.</summary>
    public List<UiNode> Labelled(string text) =>
        Nodes.Where(n => n.ActiveInHierarchy && n.GetComponent<TextLabel>()?.Text == text).ToList();

    /// <summary>The one shown list row of the sound; the volume panel and the room may show the same name elsewhere.</summary>
    public UiNode Row(string name) =>
        Assert.Single(Nodes, n => n.ActiveInHierarchy && !n.IsMarkedForDestruction && n.GetComponent<SoundListing>()?._text.Text == name);

    public UiNode Named(string name) => Nodes.First(n => n.Name == name && n.ActiveInHierarchy);

    public UiNode Tagged(string tag) => Host.Scene.FindWithTag(tag)!;

    /// <summary>Clicks the control that carries the shown label, as the pointer would, then lets a frame pass.</summary>
    public void Click(string text)
    {
        var label = Assert.Single(Labelled(text));
        ClickNode(label);
    }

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

    public void Dispose() => Host.Dispose();
}
