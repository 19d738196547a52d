/*
 * Validates the raw bytes of WAV, PNG and font files, and meshes already parsed, throwing
 * AssetException at the first broken rule it finds. Wav and Png walk their chunks with a long
 * position, compare a stated size with the bytes that remain before slicing, and judge what they
 * gathered once the walk ends. Font first builds a directory of tables, then fetches them through
 * Table, which enforces the minimum length that later fixed offsets rely on. Wav returns the sound
 * format, Png the pixel size and Mesh the same mesh it was given, while Font only returns or
 * throws. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Engine;

/// <summary>
/// Checks of asset files before native code reads them: the native decoders trust the sizes and offsets a file states,
/// so a damaged file can loop forever or crash them. Every check names the file and what is wrong
/// (<see cref="AssetException"/>).
/// </summary>
public static class AssetChecks
{
    // ---- WAV -----------------------------------------------------------------------------------

    /// <summary>The sound format of a checked PCM WAV file.</summary>
    public readonly record struct WavFormat(int Channels, int SampleRate, int BitsPerSample, long DataBytes)
    {
        /// <summary>
        /// Bytes divided by bytes per second: 176400 bytes at 44100 Hz, 2 channels and 16 bits give
        /// 176400 / (44100 * 2 * 2) = 1 second. The ranges that Wav enforces keep the divisor above
        /// zero for the formats it returns.
        /// </summary>
        public float Seconds => DataBytes / (float)((long)SampleRate * Channels * (BitsPerSample / 8));
    }

    /// <summary>Walks a RIFF/WAVE file's chunks: every size must fit in the file, the format must be plain PCM or float.</summary>
    public static WavFormat Wav(string file, byte[] bytes)
    {
        // The length test must come first, because Tag indexes four bytes without a bounds check
        // of its own.
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE")) throw new AssetException(file, "not a RIFF/WAVE file");
        WavFormat? format = null;
        // -1 means that no data chunk was seen, which keeps a missing chunk apart from an empty
        // one of 0 bytes; the latter is accepted.
        long dataBytes = -1;
        long i = 12;
        // A chunk header takes 8 bytes, so a tail of fewer than 8 bytes ends the walk without an
        // error.
        while (i + 8 <= bytes.Length)
        {
            var id = Encoding.ASCII.GetString(bytes, (int)i, 4);
            // The unsigned 32-bit size is held in a long, so a value above int.MaxValue stays
            // positive and fails the comparison below instead of wrapping.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)i + 4));
            long body = i + 8;
            if (size > bytes.Length - body)
                throw new AssetException(file, $"chunk '{Printable(id)}' at byte {i} says {size} bytes but {bytes.Length - body} follow");
            if (id == "fmt ")
            {
                // The fields read below end at byte 16 of the chunk, and the size already fits in
                // the file, so this one test covers the slices that follow.
                if (size < 16) throw new AssetException(file, $"the fmt chunk has {size} bytes, fewer than 16");
                var f = bytes.AsSpan((int)body);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Of the accepted tags, 1 is integer PCM, 3 is floating point and 0xFFFE is the
                // extensible header.
                if (tag is not (1 or 3 or 0xFFFE)) throw new AssetException(file, $"format {tag} is not PCM or float samples");
                if (channels is < 1 or > 8) throw new AssetException(file, $"{channels} channels (1 to 8 are read)");
                if (rate is < 1000 or > 384000) throw new AssetException(file, $"a sample rate of {rate} Hz");
                if (bits is not (8 or 16 or 24 or 32)) throw new AssetException(file, $"{bits} bits per sample (8, 16, 24 or 32 are read)");
                // The data chunk may not have been reached yet, so the byte count stays 0 here and
                // is filled in by the with-expression at the end.
                format = new WavFormat(channels, (int)rate, bits, 0);
            }
            else if (id == "data")
            {
                // Should a file hold several data chunks, the last one's size is the one reported.
                dataBytes = size;
            }
            // Chunks start at even offsets, so an odd size is followed by one pad byte: a 5-byte
            // chunk at 12 has its body at 20 and the next chunk at 20 + 5 + 1 = 26. If the pad
            // byte is missing at the end of the file, the position passes the end and the loop
            // stops.
            i = body + size + (size & 1);
        }
        if (format is not { } fmt) throw new AssetException(file, "no fmt chunk");
        if (dataBytes < 0) throw new AssetException(file, "no data chunk");
        return fmt with { DataBytes = dataBytes };
    }

    // ---- PNG -----------------------------------------------------------------------------------

    /// <summary>Largest side of a sprite in pixels.</summary>
    public const int MaxImageSide = 16384;

    /// <summary>
    /// Walks a PNG file's chunks (lengths within the file, checksums right, IHDR first and IEND last), checks the header's
    /// values, and inflates the image data to see that it holds every row. Returns the size in pixels.
    /// </summary>
    public static (int Width, int Height) Png(string file, byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new AssetException(file, "not a PNG image");
        int width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, palette = false, end = false;
        // Collects the IDAT chunks in file order, since the compressed stream may be split across
        // several of them and can only be inflated as a whole.
        using var image = new MemoryStream();
        long i = 8;
        // The walk stops at IEND, so bytes after that chunk are not examined.
        while (i < bytes.Length && !end)
        {
            // The smallest chunk has 12 bytes: a 4-byte length, a 4-byte type and a 4-byte
            // checksum around empty data.
            if (i + 12 > bytes.Length) throw new AssetException(file, $"a chunk at byte {i} is cut off");
            long length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)i));
            if (length > bytes.Length - i - 12) throw new AssetException(file, $"the chunk at byte {i} says {length} bytes but the file ends first");
            var type = Encoding.ASCII.GetString(bytes, (int)i + 4, 4);
            var data = bytes.AsSpan((int)i + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)(i + 8 + length)));
            // The checksum covers the type and the data but not the length field, hence the start
            // at i + 4 and the 4 extra bytes.
            if (Crc32.HashToUInt32(bytes.AsSpan((int)i + 4, (int)length + 4)) != stored)
                throw new AssetException(file, $"the checksum of chunk '{Printable(type)}' at byte {i} is wrong");
            if (!header && type != "IHDR") throw new AssetException(file, "the first chunk is not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (header) throw new AssetException(file, "two IHDR chunks");
                    if (length != 13) throw new AssetException(file, $"IHDR has {length} bytes, not 13");
                    header = true;
                    // Read as unsigned into longs so that the range test sees the true value; the
                    // casts to int come only after it has passed.
                    long w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (w is < 1 or > MaxImageSide || h is < 1 or > MaxImageSide)
                        throw new AssetException(file, $"an image of {w} x {h} pixels (1 to {MaxImageSide} a side)");
                    (width, height, bitDepth, colourType, interlace) = ((int)w, (int)h, data[8], data[9], data[12]);
                    // The bit depths allowed depend on the colour type: 4 bits pass for type 3
                    // (palette) but not for type 2 (RGB), which takes 8 or 16.
                    bool depthFits = colourType switch
                    {
                        0 => bitDepth is 1 or 2 or 4 or 8 or 16,
                        3 => bitDepth is 1 or 2 or 4 or 8,
                        2 or 4 or 6 => bitDepth is 8 or 16,
                        _ => false,
                    };
                    if (!depthFits) throw new AssetException(file, $"colour type {colourType} with {bitDepth} bits is not a PNG format");
                    if (data[10] != 0 || data[11] != 0 || interlace > 1) throw new AssetException(file, "unknown compression, filter or interlace method");
                    break;
                // Only the presence of a palette is noted, and the test for it waits until the
                // walk is over. Chunk types without a case here are passed over once their length
                // and checksum have been verified.
                case "PLTE": palette = true; break;
                case "IDAT": image.Write(data); break;
                case "IEND": end = true; break;
            }
            i += 12 + length;
        }
        if (!end) throw new AssetException(file, "no IEND chunk: the file is cut off");
        if (colourType == 3 && !palette) throw new AssetException(file, "a palette image without a palette");
        if (image.Length == 0) throw new AssetException(file, "no image data");

        // The rows as stored: a filter byte, then the row's bytes; an interlaced image stores seven smaller passes.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rounds the row's bits up to whole bytes and adds the filter byte: 10 pixels of 1 channel
        // at 1 bit give 1 + (10 + 7) / 8 = 3 bytes. The arithmetic is in long because the largest
        // permitted image, 16384 rows of 131073 bytes, exceeds the range of an int.
        long RowBytes(long pixels) => 1 + (pixels * channels * bitDepth + 7) / 8;
        long expected = 0;
        if (interlace == 0) expected = height * RowBytes(width);
        else
        {
            (int X0, int Y0, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
            foreach (var (x0, y0, dx, dy) in passes)
            {
                // Counts the columns and rows that a pass picks, rounding up. For a width of 1 the
                // second pass gives (1 - 4 + 8 - 1) / 8 = 0, and such an empty pass stores
                // nothing, not even filter bytes.
                long pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
                if (pw > 0 && ph > 0) expected += ph * RowBytes(pw);
            }
        }
        // Writing left the position at the end, so it must be rewound or the inflater would read
        // nothing.
        image.Position = 0;
        long inflated;
        try
        {
            using var z = new ZLibStream(image, CompressionMode.Decompress);
            // The limit bounds the work on a small file that inflates to a huge size. Data beyond
            // the expected amount is tolerated, as only a shortfall is refused below.
            inflated = Drain(z, expected + 1);
        }
        catch (InvalidDataException e)
        {
            throw new AssetException(file, $"the image data cannot be inflated ({e.Message})");
        }
        if (inflated < expected) throw new AssetException(file, $"the image data holds {inflated} of {expected} bytes");
        return (width, height);
    }

    private static long Drain(Stream s, long limit)
    {
        // The output goes into one reused buffer and is only counted, so the inflated image is
        // never held in memory. The total can pass the limit by less than one buffer, because the
        // limit is tested between reads.
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while (total < limit && (n = s.Read(buffer)) > 0) total += n;
        return total;
    }

    // ---- TrueType ------------------------------------------------------------------------------

    /// <summary>
    /// Checks a TrueType or OpenType font's table directory and the tables a rasteriser reads first: every table inside
    /// the file, the font header's magic number, the glyph count, the glyph locations inside the glyph table, and the
    /// character maps inside their table.
    /// </summary>
    public static void Font(string file, byte[] bytes)
    {
        if (bytes.Length < 12) throw new AssetException(file, "too short to be a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) throw new AssetException(file, "not a TrueType or OpenType font");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        // The 12-byte header is followed by 16 bytes per table, so this test lets the loop below
        // read each record without further checks.
        if (numTables is 0 or > 200 || 12 + 16L * numTables > bytes.Length) throw new AssetException(file, "the table directory is cut off");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int t = 0; t < numTables; t++)
        {
            var rec = bytes.AsSpan(12 + 16 * t);
            var tag = Encoding.ASCII.GetString(bytes, 12 + 16 * t, 4);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Both values are unsigned 32-bit numbers in longs, so their sum cannot overflow. Once
            // it fits within the array's length, the casts to int below lose nothing.
            if (offset + length > bytes.Length)
                throw new AssetException(file, $"table '{Printable(tag)}' reaches byte {offset + length} but the file has {bytes.Length}: it is cut off");
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var required in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!tables.ContainsKey(required)) throw new AssetException(file, $"no '{required}' table");

        var head = Table(file, bytes, tables, "head", 54);
        if (BinaryPrimitives.ReadUInt32BigEndian(head[12..]) != 0x5F0F3CF5) throw new AssetException(file, "the font header's magic number is wrong");
        int locFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(Table(file, bytes, tables, "maxp", 6)[4..]);
        if (glyphs == 0) throw new AssetException(file, "the font has no glyphs");
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(Table(file, bytes, tables, "hhea", 36)[34..]);
        // The first glyphs have 4-byte metrics and the remaining ones only 2 bytes: 100 glyphs
        // with 40 full metrics need 4 * 40 + 2 * 60 = 280 bytes.
        if (metrics == 0 || metrics > glyphs || tables["hmtx"].Length < 4 * metrics + 2 * (glyphs - metrics))
            throw new AssetException(file, "the horizontal metrics do not match the glyph count");

        // Only a font of version 0x4F54544F may lack 'glyf', and it then needs a 'CFF ' table. If
        // it does have 'glyf', its locations are checked like those of the other versions.
        if (tables.ContainsKey("glyf") || version != 0x4F54544F)
        {
            if (locFormat is not (0 or 1)) throw new AssetException(file, $"glyph location format {locFormat}");
            int entry = locFormat == 0 ? 2 : 4;
            // There is one entry more than there are glyphs, because a glyph's end is the next
            // entry's start; the loop therefore runs up to and including the glyph count.
            var loca = Table(file, bytes, tables, "loca", (glyphs + 1) * entry);
            int glyfLength = Table(file, bytes, tables, "glyf", 0).Length;
            long previous = 0;
            for (int g = 0; g <= glyphs; g++)
            {
                // The short format stores half the offset, so an entry of 50 means byte 100; the
                // long format stores the offset itself.
                long at = locFormat == 0 ? 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g)..]) : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g)..]);
                // Offsets may repeat, which marks a glyph without an outline, but must not fall,
                // since a glyph's length is the difference between neighbouring entries.
                if (at < previous || at > glyfLength) throw new AssetException(file, $"glyph {g} lies outside the glyph table");
                previous = at;
            }
        }
        else if (!tables.ContainsKey("CFF ")) throw new AssetException(file, "neither a 'glyf' nor a 'CFF ' table");

        var cmap = Table(file, bytes, tables, "cmap", 4);
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + 8L * subtables > cmap.Length) throw new AssetException(file, "the character map list is cut off");
        for (int s = 0; s < subtables; s++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * s + 4)..]);
            // Four bytes are needed to read the format and, for the older formats, the 16-bit
            // length behind it.
            if (offset + 4 > cmap.Length) throw new AssetException(file, $"character map {s} lies outside its table");
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            // The place and width of the length field depend on the format. The guards make sure
            // that the 32-bit field lies inside the table before it is read; a map too short for
            // it ends in the throwing arm.
            long length = format switch
            {
                0 or 2 or 4 or 6 => BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]),
                8 or 10 or 12 or 13 when offset + 8 <= cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 4)..]),
                14 when offset + 6 <= cmap.Length => BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + 2)..]),
                _ => throw new AssetException(file, $"character map {s} has an unknown format {format}"),
            };
            if (offset + length > cmap.Length) throw new AssetException(file, $"character map {s} is cut off");
        }
    }

    private static ReadOnlySpan<byte> Table(string file, byte[] bytes, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new AssetException(file, $"no '{tag}' table");
        // Callers index the returned span at fixed offsets, so the minimum passed in must cover
        // the furthest byte they read, such as 54 for the field at 50 in 'head'.
        if (t.Length < minLength) throw new AssetException(file, $"table '{tag}' has {t.Length} bytes, fewer than {minLength}");
        return bytes.AsSpan(t.Offset, t.Length);
    }

    // ---- Meshes --------------------------------------------------------------------------------

    /// <summary>A mesh read from a file must have triangles, indices within its vertices and finite positions.</summary>
    public static Rendering.Mesh Mesh(string file, Rendering.Mesh mesh)
    {
        if (mesh.vertexCount == 0) throw new AssetException(file, "no vertices: not a mesh");
        int triangles = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            if (t.Length % 3 != 0) throw new AssetException(file, $"submesh {s} has {t.Length} indices, not whole triangles");
            // The cast to uint catches negative indices with the same comparison, as -1 becomes
            // 4294967295.
            foreach (var index in t)
                if ((uint)index >= (uint)mesh.vertexCount) throw new AssetException(file, $"submesh {s} refers to vertex {index} of {mesh.vertexCount}");
            triangles += t.Length / 3;
        }
        // Counted over the whole mesh, so an empty submesh is accepted as long as another one has
        // a triangle.
        if (triangles == 0) throw new AssetException(file, "no faces: not a mesh");
        foreach (var v in mesh.vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new AssetException(file, $"a vertex at {v}");
        return mesh;
    }

    // ---- Helpers -------------------------------------------------------------------------------

    private static bool Tag(byte[] bytes, int at, string tag) =>
        bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];

    /// <summary>A four-letter tag as text, with bytes that are not printable shown as '?'.</summary>
    private static string Printable(string tag) => new(tag.Select(c => c is >= ' ' and <= '~' ? c : '?').ToArray());
}
