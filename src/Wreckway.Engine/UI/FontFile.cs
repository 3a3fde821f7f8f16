using System.Buffers.Binary;

namespace Wreckway.Engine;

/// <summary>
/// A TrueType font read in memory: which characters it has, how far each one advances, and
/// the line metrics. This is what text layout needs, and it works without a window; the
/// glyph pictures are rasterised by the drawing side. A collection file (.ttc) is read at
/// its first face, and <see cref="SfntBytes"/> gives that face as a plain font file.
/// </summary>
public sealed class FontFile
{
    readonly byte[] data;
    readonly int faceOffset;
    readonly Dictionary<int, int> glyphOfCodepoint = new();
    readonly ushort[] advances;
    byte[]? sfnt;

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    FontFile(string name, byte[] data)
    {
        Name = name;
        this.data = data;
        faceOffset = 0;
        if (Tag(0) == "ttcf")
        {
            if (U32(8) < 1) throw new InvalidDataException($"font {name}: empty collection");
            faceOffset = (int)U32(12);
        }
        int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx"), maxp = Table("maxp"), cmap = Table("cmap");
        UnitsPerEm = U16(head + 18);
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        int metrics = U16(hhea + 34);
        int glyphs = U16(maxp + 4);
        advances = new ushort[Math.Max(glyphs, metrics)];
        for (int g = 0; g < advances.Length; g++)
            advances[g] = (ushort)U16(hmtx + 4 * Math.Min(g, metrics - 1));
        ReadCmap(cmap);
        if (UnitsPerEm <= 0 || Ascender - Descender <= 0) throw new InvalidDataException($"font {name}: bad metrics");
    }

    /// <summary>Reads a font file from the content folder.</summary>
    // One reading of each shipped file for the process: the language tables' stacks and the default
    // stack share the same faces (the Chinese face alone is 5 MB to read and map).
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, FontFile> loaded = new(StringComparer.Ordinal);

    /// <summary>A font of the content folder, read once per process (the same object for every caller).</summary>
    public static FontFile Load(string contentFile)
    {
        var path = ContentPaths.Resolve(contentFile);
        if (loaded.TryGetValue(path, out var font)) return font;
        return loaded.GetOrAdd(path, FromBytes(contentFile, File.ReadAllBytes(path)));
    }

    public static FontFile FromBytes(string name, byte[] bytes)
    {
        try { return new FontFile(name, bytes); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException($"font {name} is not a TrueType font this reader understands: {e.Message}", e);
        }
    }

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>The glyph of a character, or 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphOf(int codepoint) => glyphOfCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>How many glyphs the face has.</summary>
    public int GlyphCount => advances.Length;

    /// <summary>The advance of a glyph in font units.</summary>
    public int GlyphAdvance(int glyph) => (uint)glyph < (uint)advances.Length ? advances[glyph] : 0;

    /// <summary>Glyph g of the face is the character <see cref="GlyphCodeBase"/> + g in <see cref="GlyphIdSfntBytes"/>.</summary>
    public const int GlyphCodeBase = 0xF0000;
    byte[]? glyphIdSfnt;

    /// <summary>
    /// The face as a font file whose character map sends <see cref="GlyphCodeBase"/> + g to glyph g,
    /// for every glyph. Shaped text (joined Arabic letters, ligatures) is a list of glyphs, not of
    /// characters, and the rasteriser looks glyphs up by character: this lets it draw any glyph.
    /// </summary>
    public byte[] GlyphIdSfntBytes()
    {
        if (glyphIdSfnt is not null) return glyphIdSfnt;
        var src = SfntBytes();
        int n = BinaryPrimitives.ReadUInt16BigEndian(src.AsSpan(4));
        var tables = new List<(uint tag, int offset, int length)>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(src.AsSpan(rec)), (int)BinaryPrimitives.ReadUInt32BigEndian(src.AsSpan(rec + 8)),
                (int)BinaryPrimitives.ReadUInt32BigEndian(src.AsSpan(rec + 12))));
        }
        // One format-12 table with a single group: GlyphCodeBase.. -> 0..
        var cmap = new byte[12 + 28];
        var c = cmap.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(c[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(c[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(c[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(c[8..], 12);
        BinaryPrimitives.WriteUInt16BigEndian(c[12..], 12);
        BinaryPrimitives.WriteUInt32BigEndian(c[16..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(c[24..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(c[28..], GlyphCodeBase);
        BinaryPrimitives.WriteUInt32BigEndian(c[32..], (uint)(GlyphCodeBase + advances.Length - 1));
        BinaryPrimitives.WriteUInt32BigEndian(c[36..], 0);
        const uint CmapTag = 0x636D6170; // "cmap"
        int dir = 12 + 16 * n;
        int size = dir;
        foreach (var (tag, _, length) in tables) size += ((tag == CmapTag ? cmap.Length : length) + 3) & ~3;
        var o = new byte[size];
        src.AsSpan(0, 12).CopyTo(o);
        int at = dir;
        for (int i = 0; i < n; i++)
        {
            var (tag, offset, length) = tables[i];
            var body = tag == CmapTag ? cmap.AsSpan() : src.AsSpan(offset, length);
            body.CopyTo(o.AsSpan(at));
            int rec = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec), tag);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec + 4), 0); // checksums are not read
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(o.AsSpan(rec + 12), (uint)body.Length);
            at += (body.Length + 3) & ~3;
        }
        return glyphIdSfnt = o;
    }

    /// <summary>The advance of a character in font units (0 when the font lacks it).</summary>
    public int Advance(int codepoint) => glyphOfCodepoint.TryGetValue(codepoint, out var g) ? advances[g] : 0;

    /// <summary>The face as a stand-alone font file (for the rasteriser, which reads plain fonts).</summary>
    public byte[] SfntBytes()
    {
        if (sfnt is not null) return sfnt;
        if (faceOffset == 0) return sfnt = data;
        // Table offsets in a collection count from the start of the file: putting the face's
        // directory at the start makes a valid single font, as long as no table lies under it.
        int n = U16(faceOffset + 4);
        int dirLength = 12 + 16 * n;
        int minTable = int.MaxValue;
        for (int i = 0; i < n; i++) minTable = Math.Min(minTable, (int)U32(faceOffset + 12 + 16 * i + 8));
        if (minTable < dirLength) throw new InvalidDataException($"font {Name}: cannot take its first face out of the collection");
        var copy = (byte[])data.Clone();
        Array.Copy(data, faceOffset, copy, 0, dirLength);
        return sfnt = copy;
    }

    string Tag(int at) => System.Text.Encoding.ASCII.GetString(data, at, 4);
    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    int I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    int Table(string tag)
    {
        int n = U16(faceOffset + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = faceOffset + 12 + 16 * i;
            if (Tag(rec) == tag) return (int)U32(rec + 8);
        }
        throw new KeyNotFoundException($"no '{tag}' table");
    }

    void ReadCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int offset = cmap + (int)U32(rec + 4);
            int format = U16(offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, 1, 4) or (0, 0, 4) => 2,
                (_, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) throw new KeyNotFoundException("no Unicode character map");
        if (U16(best) == 12) ReadFormat12(best);
        else ReadFormat4(best);
    }

    void ReadFormat4(int t)
    {
        int segX2 = U16(t + 6);
        int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s);
            int delta = I16(deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(rangeAt);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int g;
                if (range == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    g = U16(rangeAt + range + 2 * (c - start));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < advances.Length) glyphOfCodepoint[c] = g;
            }
        }
    }

    void ReadFormat12(int t)
    {
        uint groups = U32(t + 12);
        long mapped = 0;
        for (uint i = 0; i < groups; i++)
        {
            int rec = t + 16 + (int)(12 * i);
            mapped += Math.Min(U32(rec + 4), 0x10FFFFu) - (long)Math.Min(U32(rec), 0x110000u) + 1;
        }
        // Room for them all at once (a CJK face maps some 30,000), within reason for a face that maps wide ranges to few glyphs.
        glyphOfCodepoint.EnsureCapacity((int)Math.Clamp(mapped, 0, 4L * advances.Length));
        for (uint i = 0; i < groups; i++)
        {
            int rec = t + 16 + (int)(12 * i);
            uint start = U32(rec), end = U32(rec + 4), g = U32(rec + 8);
            for (uint c = start; c <= end && c < 0x110000; c++, g++)
                if (g != 0 && g < advances.Length) glyphOfCodepoint[(int)c] = (int)g;
        }
    }
}
