using System.Numerics;
using Taleharp.Desktop.Layout;
using Taleharp.Platform;
using Taleharp.Shell;
using Taleharp.Testing;

namespace Taleharp.Desktop.Tests.Layout;

/// <summary>The headless sound room in the desktop's look and measures.</summary>
public static class DesktopRoom
{
    public static HeadlessRoom Build(PrefStore? prefs = null, Action<HeadlessScreen>? screen = null) =>
        new(prefs, screen, SoundRoomLayout.Look, SettingsLinks.ForAssets("/srv/taleharp/sounds"));

    /// <summary>
    /// The room on a screen of this size in one of the states the tree dump is checked in: "first
    /// view", "effect rows listed", "effect rows scrolled" or "volume controller closed".
    /// </summary>
    public static HeadlessRoom InState(int width, int height, string state)
    {
        var room = Build(screen: s =>
        {
            s.Width = width;
            s.Height = height;
        });
        switch (state)
        {
            case "effect rows listed":
                room.ClickNode(room.Tagged("sfxButton"));
                room.Click("Doors");
                break;
            case "effect rows scrolled":
                room.ClickNode(room.Tagged("sfxButton"));
                room.Click("Doors");
                room.Host.Scene.Pointer.Wheel(new Vector2(width / 2f, height / 3f), -3);
                break;
            case "volume controller closed":
                room.Click("Volume Controller ▼");
                room.Host.Advance(0.5);
                break;
        }

        room.Host.RunFrame();
        return room;
    }
}
