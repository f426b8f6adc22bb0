namespace Taleharp.Mix;

/// <summary>A one-shot that is armed, and the seconds until it fires next (for its indicator).</summary>
public sealed record ArmedOneShot(OneShotSettings Settings, double SecondsToNext);
