namespace Taleharp.Fuzz.Mutation;

/// <summary>A small valid file that mutations start from. <see cref="Format"/> is the file extension: ogg, mp3 or wav.</summary>
internal sealed record Seed(string Name, string Format, byte[] Data);
