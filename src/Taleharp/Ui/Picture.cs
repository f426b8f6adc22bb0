namespace Taleharp.Ui;

/// <summary>A named picture from the packaged resources; the host decides how it is drawn.</summary>
public sealed record Picture(string Name);
