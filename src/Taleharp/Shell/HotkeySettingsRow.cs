using Taleharp.Platform;
using Taleharp.Widgets;

namespace Taleharp.Shell;

/// <summary>One action's line in the settings' list of hotkeys: its keys' field and the desktop's answer.</summary>
public sealed record HotkeySettingsRow(HotkeyAction Action, TextField Field, TextLabel Status);
