using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Playlists;

/// <summary>A playlist button of the playlist menu; its label's text names the playlist it stands for.</summary>
public sealed class PlaylistLising : Component
{
    public required TextLabel buttonName;
}
