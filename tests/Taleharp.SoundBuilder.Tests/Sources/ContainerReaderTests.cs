/*
 * Assembles an OpenSFX catalogue and a Qt resource bundle byte by byte and reads them back through
 * the two readers. The builders Cat and Rcc write just the fields needed to find an entry, so they
 * also show the layout the readers rely on. Note the byte order: the catalogue is little-endian
 * and the bundle big-endian. Damaged or foreign input must end in a specific exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Taleharp.SoundBuilder.Sources;

namespace Taleharp.SoundBuilder.Tests.Sources;

/// <summary>The two container formats the builder reads itself, on small hand-made files.</summary>
public class ContainerReaderTests
{
    /// <summary>
    /// Not playable audio, only a RIFF start and 16 bytes in all. The two differ, so returning the
    /// wrong entry is noticed.
    /// </summary>
    private static readonly byte[] WavA = [.. "RIFF"u8, 1, 2, 3, 4, .. "WAVEfmt "u8];
    private static readonly byte[] WavB = [.. "RIFF"u8, 9, 9, 9, 9, .. "WAVEdata"u8];

    /// <summary>
    /// Lays out an index of eight bytes per entry, offset then size, followed by the entries: title
    /// length, title, WAV. With Applause and Horse the index takes 16 bytes, so the first entry
    /// starts at 16 with size 1 + 9 + 16 = 26 and the second at 42.
    /// </summary>
    private static byte[] Cat(params (string Title, byte[] Wav)[] entries)
    {
        var table = entries.Length * 8;
        using var body = new MemoryStream();
        var offsets = new List<(int, int)>();
        foreach (var (title, wav) in entries)
        {
            // The closing zero byte belongs to the title and is counted in its length, so Horse is
            // stored with length 6 but must be read back without the zero.
            var t = Encoding.Latin1.GetBytes(title + "\0");
            // Must come before the writes, while the body's length is still the start of this
            // entry.
            offsets.Add((table + (int)body.Length, 1 + t.Length + wav.Length));
            body.WriteByte((byte)t.Length);
            body.Write(t);
            body.Write(wav);
        }

        var cat = new byte[table + body.Length];
        for (var i = 0; i < offsets.Count; i++)
        {
            // Bit 31 of an offset is a flag the reader must mask off.
            BinaryPrimitives.WriteUInt32LittleEndian(cat.AsSpan(i * 8), (uint)offsets[i].Item1 | (i == 1 ? 0x80000000u : 0));
            BinaryPrimitives.WriteUInt32LittleEndian(cat.AsSpan((i * 8) + 4), (uint)offsets[i].Item2);
        }

        body.ToArray().CopyTo(cat, table);
        return cat;
    }

    [Fact]
    public void Opensfx_entries_come_out_as_their_wav_with_title()
    {
        var cat = Cat(("Applause", WavA), ("Horse", WavB));
        var (title, wav) = OpenSfxCatalog.ReadEntry(cat, 1);
        Assert.Equal("Horse", title);
        Assert.Equal(WavB, wav);
        Assert.Equal(WavA, OpenSfxCatalog.ReadEntry(cat, 0).Wav);
    }

    /// <summary>
    /// With two entries, 2 is the first index past the end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Opensfx_index_out_of_range_is_refused(int index)
    {
        Assert.Throws<InvalidDataException>(() => OpenSfxCatalog.ReadEntry(Cat(("A", WavA), ("B", WavB)), index));
    }

    [Fact]
    public void Opensfx_entry_without_riff_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => OpenSfxCatalog.ReadEntry(Cat(("A", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12])), 0));
    }

    /// <summary>
    /// Writes a 24-byte header, the node tree, the data and the names, in that order. The nodes
    /// refer to names and data by offset within their own section, and to child nodes by index.
    /// </summary>
    private static byte[] Rcc()
    {
        var names = new MemoryStream();
        // Appends a name and returns its offset: a two-byte length in characters, four bytes left
        // at zero, then UTF-16. "resource" lands at 0, and as it takes 6 + 16 bytes, "a.ogg" lands
        // at 22.
        int Name(string n)
        {
            var at = (int)names.Length;
            var b = new byte[6];
            BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)n.Length);
            names.Write(b);
            names.Write(Encoding.BigEndianUnicode.GetBytes(n));
            return at;
        }

        var data = new MemoryStream();
        // Each payload is preceded by its length, so the 16 bytes of WavA take 20 and the next
        // payload starts at 20.
        int Data(byte[] payload)
        {
            var at = (int)data.Length;
            var len = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, payload.Length);
            data.Write(len);
            data.Write(payload);
            return at;
        }

        var zipped = new MemoryStream();
        var size = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(size, WavB.Length);
        // A compressed payload begins with its unpacked size, ahead of the zlib stream.
        zipped.Write(size);
        // Disposing the zlib stream writes out its last bytes, so that must happen before the
        // buffer is copied; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(zipped, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(WavB);

        // The order matters, since directories point at children by index: the root has one child
        // at 1, and "resource" has two from 2 on. Building this list also fills the name and data
        // streams, so the offsets below can only be worked out after it.
        var nodes = new List<byte[]>
        {
            Node(0, 2, 1, 1),
            Node(Name("resource"), 2, 2, 2),
            Node(Name("a.ogg"), 0, 0, Data(WavA)),
            Node(Name("b.wav"), 1, 0, Data(zipped.ToArray())),
        };
        const int header = 24;
        var tree = nodes.SelectMany(n => n).ToArray();
        var file = new MemoryStream();
        file.Write("qres"u8);
        // After the version come the starts of tree, data and names, then a zero. Four nodes of 22
        // bytes put the data at 24 + 88 = 112.
        foreach (var v in new[] { 3, header, header + tree.Length, header + tree.Length + (int)data.Length, 0 })
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, v);
            file.Write(b);
        }

        file.Write(tree);
        file.Write(data.ToArray());
        file.Write(names.ToArray());
        return file.ToArray();
    }

    private static byte[] Node(int name, ushort flags, int countOrLocale, int firstOrData)
    {
        var n = new byte[22];
        BinaryPrimitives.WriteInt32BigEndian(n, name);
        BinaryPrimitives.WriteUInt16BigEndian(n.AsSpan(4), flags);
        // Flag 2 marks a directory, which stores a child count and the first child's index. A file
        // has its data offset in the same place as that index, and its countOrLocale is not
        // written.
        if ((flags & 2) != 0)
        {
            BinaryPrimitives.WriteInt32BigEndian(n.AsSpan(6), countOrLocale);
            BinaryPrimitives.WriteInt32BigEndian(n.AsSpan(10), firstOrData);
        }
        else
        {
            BinaryPrimitives.WriteInt32BigEndian(n.AsSpan(10), firstOrData);
        }

        return n;
    }

    [Fact]
    public void Qt_bundle_files_are_found_by_name_plain_or_zlib()
    {
        var rcc = Rcc();
        Assert.Equal(WavA, QtResourceBundle.Read(rcc, "a.ogg"));
        Assert.Equal(WavB, QtResourceBundle.Read(rcc, "b.wav"));
    }

    [Fact]
    public void Qt_bundle_reports_a_missing_file_and_a_foreign_file()
    {
        Assert.Throws<FileNotFoundException>(() => QtResourceBundle.Read(Rcc(), "c.ogg"));
        // These 32 bytes are longer than the header but lack the "qres" mark at the start.
        Assert.Throws<InvalidDataException>(() => QtResourceBundle.Read(new byte[32], "a.ogg"));
    }
}
