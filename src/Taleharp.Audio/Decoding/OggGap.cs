namespace Taleharp.Audio.Decoding;

/// <summary>
/// Damaged bytes <paramref name="From"/> to <paramref name="To"/> of an Ogg file, passed over:
/// the sound goes on after them from frame <paramref name="Frame"/>. <paramref name="Why"/> is for the log.
/// </summary>
internal readonly record struct OggGap(long From, long To, long Frame, string Why);
