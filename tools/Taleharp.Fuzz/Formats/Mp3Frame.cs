namespace Taleharp.Fuzz.Formats;

/// <summary>An MPEG audio frame found by walking the file: where it starts and how long its header says it is.</summary>
internal readonly record struct Mp3Frame(int Offset, int Length, int Version, int Layer, bool Mono, bool Crc)
{
    /// <summary>Bytes of layer III side information after the header (and its CRC): where a Xing tag starts.</summary>
    public int SideInfoLength => Version == 3 ? (Mono ? 17 : 32) : (Mono ? 9 : 17);
}
