namespace Taleharp.Platform;

/// <summary>
/// One sound of the user's own, as the own-sound list keeps it: its name (unique within its
/// category), its category, the stored file (content hash and extension), the gain that levels it,
/// and what was measured at import.
/// </summary>
public sealed record OwnSoundRecord(string Name, string SoundType, string FileName, double GainDb, double IntegratedLufs, double TruePeakDb);
