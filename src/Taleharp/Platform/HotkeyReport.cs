namespace Taleharp.Platform;

/// <summary>One word from the host about a binding's action, read on the scene's thread.</summary>
public sealed record HotkeyReport(HotkeyAction Action, HotkeyReportKind Kind, string Reason = "");
