/*
 * Maps entry names to the position and size of their bytes without unpacking anything. Read finds
 * the directory through FindDirectory, walks its records in order, and has DataOffset visit each
 * entry's local header. The methods share one FileStream and its position, so every jump must be
 * undone before the walk goes on. A wrong signature or a file that ends inside a record throws,
 * and no partial map is returned.
 */
using System.Buffers.Binary;
using System.Text;

namespace Taleharp.Android;

/// <summary>
/// Reads a zip file's central directory and finds where each entry's data starts, which is what
/// an expansion file hands out as a descriptor. Only what Android's expansion library supports:
/// a single-disk zip below 4 GiB.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndOfDirectory = 0x06054b50;
    private const uint DirectoryEntry = 0x02014b50;
    private const uint LocalHeader = 0x04034b50;

    public static Dictionary<string, ZipEntryLocation> Read(string path)
    {
        using var file = File.OpenRead(path);
        var (directoryOffset, count) = FindDirectory(file);
        var entries = new Dictionary<string, ZipEntryLocation>(StringComparer.Ordinal);
        var header = new byte[46];
        file.Position = directoryOffset;
        for (var i = 0; i < count; i++)
        {
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != DirectoryEntry)
            {
                throw new InvalidDataException($"{path}: broken central directory at entry {i}");
            }

            var method = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10));
            var compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(20));
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(30));
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(32));
            var localOffset = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(42));
            // In a zip, all bits set in these fields means the real value is in a zip64 extra
            // field, which is not read here.
            if (compressedSize == uint.MaxValue || localOffset == uint.MaxValue)
            {
                throw new InvalidDataException($"{path}: zip64 entries are not supported");
            }

            var name = new byte[nameLength];
            file.ReadExactly(name);
            file.Position += extraLength + commentLength;
            // DataOffset moves this same stream, so the start of the next record is kept and
            // restored afterwards.
            var next = file.Position;
            var dataOffset = DataOffset(file, localOffset, path);
            file.Position = next;
            var text = Encoding.UTF8.GetString(name);
            // Method 0 means stored, where the compressed size is also the real size. A repeated
            // name keeps the last record.
            entries[text] = new ZipEntryLocation(text, method == 0, dataOffset, compressedSize);
        }

        return entries;
    }

    private static (long Offset, int Count) FindDirectory(FileStream file)
    {
        // The end record is 22 bytes plus a comment of at most 64 KiB, at the very end.
        var tail = (int)Math.Min(file.Length, 22 + ushort.MaxValue);
        var buffer = new byte[tail];
        file.Position = file.Length - tail;
        file.ReadExactly(buffer);
        // Searches backwards because the comment's length is unknown. A file under 22 bytes makes
        // i negative at once and ends in the exception below.
        for (var i = tail - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(i)) == EndOfDirectory)
            {
                var count = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(i + 10));
                var offset = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(i + 16));
                return (offset, count);
            }
        }

        throw new InvalidDataException($"{file.Name} is not a zip file");
    }

    private static long DataOffset(FileStream file, long localOffset, string path)
    {
        var header = new byte[30];
        file.Position = localOffset;
        file.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeader)
        {
            throw new InvalidDataException($"{path}: no local header at {localOffset}");
        }

        // The local extra field can differ in length from the directory's copy, so the lengths are
        // read again here. A header at 100 with an 8-byte name and 4 extra bytes puts the data at
        // 142.
        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26));
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
        return localOffset + 30 + nameLength + extraLength;
    }
}
