namespace Taleharp.SoundBuilder.Tools;

/// <summary>An external tool failed or printed something the builder could not read.</summary>
public sealed class ToolFailedException(string message) : Exception(message);
