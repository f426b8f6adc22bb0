using Taleharp.Platform;
using Taleharp.Shell;

namespace Taleharp.Desktop.Hosting;

/// <summary>What the window's keys do: Escape closes the topmost open panel or menu.</summary>
public static class KeyCommands
{
    /// <summary>The X key symbol of Escape.</summary>
    public const ulong Escape = 0xff1b;

    /// <summary>Acts on one key press; true when the key changed something.</summary>
    public static bool Handle(Scene scene, ulong key)
    {
        var closed = false;
        if (key == Escape)
        {
            scene.Deliver("Escape", () => closed = UIManagerSoundRoom.Instance?.CloseTopmostPanel() ?? false);
        }

        return closed;
    }
}
