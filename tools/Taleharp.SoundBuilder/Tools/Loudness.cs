namespace Taleharp.SoundBuilder.Tools;

/// <summary>Integrated loudness (LUFS) and true peak (dBTP) as ffmpeg's EBU R128 meter reports them.</summary>
public sealed record Loudness(double Integrated, double TruePeak);
