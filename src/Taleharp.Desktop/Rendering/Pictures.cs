using Taleharp.Ui;

namespace Taleharp.Desktop.Rendering;

/// <summary>The pictures the desktop draws itself, as vector shapes tinted with the image's colour.</summary>
public static class Pictures
{
    public static Picture Atmosphere { get; } = new("icon-atmosphere");
    public static Picture Sfx { get; } = new("icon-sfx");
    public static Picture Music { get; } = new("icon-music");
    public static Picture Play { get; } = new("play");
    public static Picture Pause { get; } = new("pause");
    public static Picture More { get; } = new("more");
    public static Picture Remove { get; } = new("remove");
    public static Picture Close { get; } = new("close");
    public static Picture Gear { get; } = new("gear");
    public static Picture Room { get; } = new("room");
    public static Picture Speaker { get; } = new("speaker");
    public static Picture Headphones { get; } = new("headphones");

    /// <summary>Transparent at the top, the image's colour at the bottom.</summary>
    public static Picture GradientUp { get; } = new("gradient-up");
}
