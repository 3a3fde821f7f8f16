using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Wreckway.Engine;

/// <summary>One glyph of a shaped run: its glyph number, the character it came from, and its advance and offset in font units.</summary>
public struct ShapedGlyph
{
    public int Glyph;
    /// <summary>Index into the run's characters of the first character this glyph shows.</summary>
    public int Cluster;
    public int Advance, OffsetX, OffsetY;
}

/// <summary>
/// Shapes right-to-left runs (Arabic) with HarfBuzz: the letters take their joined forms and
/// ligatures, and marks sit on their letters. Left-to-right text of the game's other scripts
/// needs none of this and is laid out character by character. Fonts are opened once; one buffer
/// is reused, so shaping allocates nothing after the first run of a font.
/// </summary>
public static class TextShaper
{
    sealed class Shaping
    {
        public required GCHandle Pin;
        public required Blob Blob;
        public required Face Face;
        public required Font Font;
    }

    static readonly Dictionary<FontFile, Shaping> fonts = new();
    static HarfBuzzSharp.Buffer? buffer;
    static readonly Language Arabic = new("ar");
    static readonly Feature[] NoFeatures = Array.Empty<Feature>();
    static readonly object gate = new();

    /// <summary>True for characters that join or attach inside an Arabic word (letters, marks, the joiners, tatweel).</summary>
    public static bool IsJoining(int cp) =>
        cp is >= 0x0610 and <= 0x061A or >= 0x0620 and <= 0x065F or >= 0x066E and <= 0x06D3 or >= 0x06D5 and <= 0x06FF
            and not (>= 0x06F0 and <= 0x06F9)
        || cp is >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFC
        || cp is 0x200C or 0x200D or 0x0640;

    /// <summary>Shapes the characters right to left in the font; the glyphs come out in visual order, left to right.</summary>
    public static void ShapeRightToLeft(FontFile file, ReadOnlySpan<int> codepoints, List<ShapedGlyph> into)
    {
        into.Clear();
        if (codepoints.Length == 0) return;
        lock (gate)
        {
            var s = Open(file);
            var b = buffer ??= new HarfBuzzSharp.Buffer();
            b.ClearContents();
            b.ContentType = ContentType.Unicode;
            for (int i = 0; i < codepoints.Length; i++) b.Add((uint)codepoints[i], (uint)i);
            b.Direction = Direction.RightToLeft;
            b.Script = Script.Arabic;
            b.Language = Arabic;
            s.Font.Shape(b, NoFeatures);
            var info = b.GetGlyphInfoSpan();
            var pos = b.GetGlyphPositionSpan();
            for (int i = 0; i < info.Length; i++)
                into.Add(new ShapedGlyph
                {
                    Glyph = (int)info[i].Codepoint,
                    Cluster = (int)info[i].Cluster,
                    Advance = pos[i].XAdvance,
                    OffsetX = pos[i].XOffset,
                    OffsetY = pos[i].YOffset,
                });
        }
    }

    static Shaping Open(FontFile file)
    {
        if (fonts.TryGetValue(file, out var s)) return s;
        var bytes = file.SfntBytes();
        // The font's bytes stay pinned for the life of the process (fonts are loaded once).
        var pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        var blob = new Blob(pin.AddrOfPinnedObject(), bytes.Length, MemoryMode.ReadOnly);
        var face = new Face(blob, 0);
        var font = new Font(face);
        font.SetScale(file.UnitsPerEm, file.UnitsPerEm);
        font.SetFunctionsOpenType();
        s = new Shaping { Pin = pin, Blob = blob, Face = face, Font = font };
        fonts[file] = s;
        return s;
    }
}
