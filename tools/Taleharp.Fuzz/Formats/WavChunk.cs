namespace Taleharp.Fuzz.Formats;

/// <summary>A RIFF chunk: its four-letter id, where its 8-byte header starts, and the size it declares.</summary>
internal readonly record struct WavChunk(string Id, int Offset, uint Size)
{
    public int BodyOffset => Offset + 8;
}
