namespace Taleharp.Fuzz.Formats;

/// <summary>Where one page sits in a file: its header (with the lacing table) and its body.</summary>
internal readonly record struct OggPage(int Offset, int SegmentCount, int BodyLength)
{
    public const int FixedHeader = 27;
    public const int CrcOffset = 22;

    public int HeaderLength => FixedHeader + SegmentCount;

    public int BodyOffset => Offset + HeaderLength;

    public int End => BodyOffset + BodyLength;
}
