namespace Taleharp.SoundBuilder.Synthesis;

/// <summary>One note of a score: channel, key, when it starts and how long it sounds, in beats.</summary>
public sealed record ScoreNote(int Channel, int Key, int Velocity, double StartBeat, double Beats);
