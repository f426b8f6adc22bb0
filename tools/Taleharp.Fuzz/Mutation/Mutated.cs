namespace Taleharp.Fuzz.Mutation;

/// <summary>A mutated file and what was done to it, in words short enough for a report line.</summary>
internal sealed record Mutated(byte[] Data, string Description);
