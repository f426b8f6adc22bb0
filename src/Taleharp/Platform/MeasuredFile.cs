namespace Taleharp.Platform;

/// <summary>A file an import has stored and measured: its name in the data folder, loudness, true peak and length.</summary>
public sealed record MeasuredFile(string FileName, double IntegratedLufs, double TruePeakDb, double Seconds, TimeSpan? DamagedAt = null, string? Title = null);
