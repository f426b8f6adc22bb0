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
}
