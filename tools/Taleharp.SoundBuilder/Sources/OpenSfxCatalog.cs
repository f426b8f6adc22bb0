/*
 * Cuts one numbered entry out of the catalogue bytes and returns its title and WAV, throwing
 * InvalidDataException when the index or the data does not fit.
 */
namespace Taleharp.SoundBuilder.Sources;

/// <summary>
/// Reads OpenTTD's opensfx.cat: a table of (offset, size) pairs, then per entry a length byte,
/// a NUL-terminated title and a RIFF WAV.
/// </summary>
public static class OpenSfxCatalog
{
    public static (string Title, byte[] Wav) ReadEntry(byte[] cat, int index)
    {
        if (cat.Length < 8)
            throw new InvalidDataException("opensfx catalogue is too short");
        // Entry data begins right after the table, so the first offset is also the table's size:
        // 80 means 80 / 8 = 10 entries. The mask drops the top bit.
        var count = (int)(BitConverter.ToUInt32(cat, 0) & 0x7fffffff) / 8;
        if (index < 0 || index >= count)
            throw new InvalidDataException($"opensfx catalogue has {count} entries, not #{index}");
        var offset = (int)(BitConverter.ToUInt32(cat, index * 8) & 0x7fffffff);
        var size = (int)BitConverter.ToUInt32(cat, (index * 8) + 4);
        if (offset + size > cat.Length || size < 2)
            throw new InvalidDataException($"opensfx entry #{index} runs past the end of the catalogue");
        int titleLength = cat[offset];
        // The length byte counts the NUL: 5 reads four characters, and the WAV starts at offset +
        // 6.
        var title = System.Text.Encoding.Latin1.GetString(cat, offset + 1, Math.Max(0, titleLength - 1)).TrimEnd('\0');
        var wavStart = offset + 1 + titleLength;
        var wav = cat.AsSpan(wavStart, size - 1 - titleLength).ToArray();
        if (wav.Length < 12 || wav[0] != 'R' || wav[1] != 'I' || wav[2] != 'F' || wav[3] != 'F')
            throw new InvalidDataException($"opensfx entry #{index} ({title}) holds no RIFF WAV");
        return (title, wav);
    }
}
