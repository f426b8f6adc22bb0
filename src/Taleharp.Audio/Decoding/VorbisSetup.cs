namespace Taleharp.Audio.Decoding;

/// <summary>What the page scan needs from the three Vorbis headers: the stream's shape and each mode's block size.</summary>
internal sealed record VorbisSetup(int Channels, int SampleRate, int ShortBlock, int LongBlock, bool[] ModeIsLong)
{
    public int ModeBits => VorbisBits.Log((uint)ModeIsLong.Length - 1);
}
