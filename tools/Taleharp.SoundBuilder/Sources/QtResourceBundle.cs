/*
 * Finds one file in a bundle held in memory and returns its bytes, unpacked if they were
 * zlib-compressed. Read takes the tree, data and name offsets from the header, then walks the
 * nodes from root 0 with a stack, building each path through Name until one matches. A wrong
 * magic, a zstd entry or a missing file throws.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Taleharp.SoundBuilder.Sources;

/// <summary>Reads files out of a Qt .rcc bundle (magic "qres"; big-endian tree of 22-byte nodes).</summary>
public static class QtResourceBundle
{
    /// <summary>Returns the content of the first file whose path ends with "/" + <paramref name="fileName"/>.</summary>
    public static byte[] Read(byte[] rcc, string fileName)
    {
        if (rcc.Length < 20 || Encoding.ASCII.GetString(rcc, 0, 4) != "qres")
            throw new InvalidDataException("not a Qt resource bundle");
        var version = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(4));
        var tree = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(8));
        var data = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(12));
        var names = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(16));
        // From version 2 on, each node ends in an extra 8-byte modification time, which is not
        // read here.
        var nodeSize = version >= 2 ? 22 : 14;
        var stack = new Stack<(int Node, string Path)>();
        stack.Push((0, ""));
        while (stack.Count > 0)
        {
            var (node, path) = stack.Pop();
            var o = tree + (node * nodeSize);
            var nameOffset = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(o));
            var flags = BinaryPrimitives.ReadUInt16BigEndian(rcc.AsSpan(o + 4));
            var name = node == 0 ? "" : Name(rcc, names + nameOffset);
            var full = path + "/" + name;
            // Flag 2 marks a directory, 1 zlib data and 4 zstd data.
            if ((flags & 2) != 0)
            {
                var count = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(o + 6));
                var first = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(o + 10));
                // Children sit in consecutive nodes. The last one pushed is popped first, so among
                // siblings that match, the later node wins.
                for (var c = first; c < first + count; c++)
                    stack.Push((c, node == 0 ? "" : full));
                continue;
            }

            // The added slash forces a match on whole segments: "a.wav" fits "/sfx/a.wav" but not
            // "/sfx/ba.wav".
            if (!full.EndsWith("/" + fileName, StringComparison.Ordinal))
                continue;
            // File data is a 4-byte length followed by that many bytes.
            var dataOffset = data + BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(o + 10));
            var length = BinaryPrimitives.ReadInt32BigEndian(rcc.AsSpan(dataOffset));
            var payload = rcc.AsSpan(dataOffset + 4, length);
            if ((flags & 1) != 0)
            {
                // zlib entries carry their unpacked size in front of the stream.
                using var z = new ZLibStream(new MemoryStream(payload[4..].ToArray()), CompressionMode.Decompress);
                using var outStream = new MemoryStream();
                z.CopyTo(outStream);
                return outStream.ToArray();
            }

            if ((flags & 4) != 0)
                throw new InvalidDataException($"\"{fileName}\" is zstd-compressed, which this reader does not unpack");
            return payload.ToArray();
        }

        throw new FileNotFoundException($"\"{fileName}\" is not in the bundle");
    }

    private static string Name(byte[] rcc, int offset)
    {
        // A name is a 2-byte count of UTF-16 units, a 4-byte hash that is skipped, then the text:
        // a count of 5 reads 10 bytes.
        var length = BinaryPrimitives.ReadUInt16BigEndian(rcc.AsSpan(offset));
        return Encoding.BigEndianUnicode.GetString(rcc, offset + 6, length * 2);
    }
}
