using Raylib_cs;

namespace Wreckway.Engine;

/// <summary>
/// Glyph pictures of one font at one pixel size, rasterised by raylib for just the glyphs
/// asked for so far (by glyph number, so shaped text draws too). When text needs a new glyph the
/// atlas is made again with the larger set; the old one is released after the frame that may
/// still draw from it.
/// </summary>
internal sealed class GlyphAtlas
{
    public readonly FontFile File;
    public readonly int EmPixels;
    public readonly float PixelsPerUnit; // atlas pixels per font unit
    public UiTexture? Texture;
    public long LastUsedFrame;
    readonly HashSet<int> wanted = new();
    readonly Dictionary<int, GlyphBox> boxes = new();
    Font font;
    bool loaded;

    public struct GlyphBox
    {
        public float U0, V0, U1, V1;
        public float OffsetX, OffsetY, Width, Height; // atlas pixels; offset from the pen and from the line's top
    }

    public GlyphAtlas(FontFile file, int emPixels)
    {
        File = file;
        EmPixels = emPixels;
        int requested = RequestedHeight;
        PixelsPerUnit = requested / (float)(file.Ascender - file.Descender);
        // raylib sizes the atlas from the glyphs it is given and fails to fit a few large ones:
        // the printable ASCII set gives it room (and is wanted by most text anyway).
        for (int c = 33; c < 127; c++)
            if (file.HasGlyph(c)) wanted.Add(file.GlyphOf(c));
    }

    /// <summary>raylib sizes fonts by ascender-to-descender height: the height that gives this em size.</summary>
    int RequestedHeight => Math.Max(1, (int)MathF.Round(EmPixels * (File.Ascender - File.Descender) / (float)File.UnitsPerEm));

    public bool TryGet(int glyph, out GlyphBox box) => boxes.TryGetValue(glyph, out box);

    /// <summary>
    /// Makes sure the atlas holds the glyphs of this font among <paramref name="glyphs"/>, each
    /// packed as font index &lt;&lt; 20 | glyph number; rebuilds at most once per call.
    /// </summary>
    public void Ensure(ReadOnlySpan<int> glyphs, int fontIndex)
    {
        bool grow = false;
        foreach (var packed in glyphs)
        {
            if (packed >> 20 != fontIndex) continue;
            int g = packed & 0xFFFFF;
            if (g > 0 && g < File.GlyphCount && wanted.Add(g)) grow = true;
        }
        if (grow || !loaded) Rebuild();
    }

    unsafe void Rebuild()
    {
        if (loaded) GlyphCache.Retire(font);
        loaded = true;
        boxes.Clear();
        if (wanted.Count == 0)
        {
            font = default;
            Texture = null;
            return;
        }
        var list = new int[wanted.Count];
        wanted.CopyTo(list);
        for (int i = 0; i < list.Length; i++) list[i] += FontFile.GlyphCodeBase;
        font = LoadPacked(File.GlyphIdSfntBytes(), RequestedHeight, list);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Info($"text: font {File.Name} could not be rasterised at {EmPixels} px");
            Texture = null;
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Texture = UiTexture.FromGpu($"{File.Name}@{EmPixels}", font.Texture);
        float tw = font.Texture.Width, th = font.Texture.Height;
        int pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            float x = r.X - pad, y = r.Y - pad, w = r.Width + 2 * pad, h = r.Height + 2 * pad;
            boxes[g.Value - FontFile.GlyphCodeBase] = new GlyphBox
            {
                U0 = x / tw, V0 = y / th, U1 = (x + w) / tw, V1 = (y + h) / th,
                OffsetX = g.OffsetX - pad, OffsetY = g.OffsetY - pad, Width = w, Height = h,
            };
        }
    }

    const int Padding = 4;

    /// <summary>
    /// Rasterises the characters and packs them on shelves into an atlas made as large as they
    /// need. (raylib's own atlas is sized from an estimate that leaves the last few large glyphs
    /// out when many wide characters share it, and those then draw as specks.)
    /// </summary>
    static unsafe Font LoadPacked(byte[] sfnt, int height, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = sfnt)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, sfnt.Length, height, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return default;
        int n = codepoints.Length;
        var place = new (int x, int y)[n];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * Padding) * (height + 2 * Padding);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * Padding);
        }
        int width = 64;
        while ((long)width * width < area * 1.3 || width < widest) width *= 2;
        int x = Padding, y = Padding, rowHeight = 0;
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            if (x + img.Width + Padding > width)
            {
                x = Padding;
                y += rowHeight + 2 * Padding;
                rowHeight = 0;
            }
            place[i] = (x, y);
            x += img.Width + 2 * Padding;
            rowHeight = Math.Max(rowHeight, img.Height);
        }
        int atlasHeight = 64;
        while (atlasHeight < y + rowHeight + Padding) atlasHeight *= 2;
        // Grey-and-alpha pixels: white ink, the glyph's coverage as its alpha.
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * atlasHeight * 2));
        new Span<byte>(pixels, width * atlasHeight * 2).Clear();
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(n * sizeof(Rectangle)));
        for (int i = 0; i < n; i++)
        {
            var img = glyphs[i].Image;
            var (px, py) = place[i];
            recs[i] = new Rectangle(px, py, img.Width, img.Height);
            if (img.Data == null) continue;
            var src = (byte*)img.Data;
            for (int row = 0; row < img.Height; row++)
            for (int col = 0; col < img.Width; col++)
            {
                int d = ((py + row) * width + px + col) * 2;
                pixels[d] = 255;
                pixels[d + 1] = src[row * img.Width + col];
            }
        }
        var atlas = new Raylib_cs.Image { Data = pixels, Width = width, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        var font = new Font
        {
            BaseSize = height,
            GlyphCount = n,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    public void Release()
    {
        if (loaded) GlyphCache.Retire(font);
        loaded = false;
        boxes.Clear();
        Texture = null;
    }
}

/// <summary>Every glyph atlas in use, by font and pixel size; only touched while a window is open.</summary>
internal static class GlyphCache
{
    static readonly Dictionary<(FontFile, int), GlyphAtlas> atlases = new();
    static readonly List<Font> retired = new();
    static readonly List<(FontFile, int)> evict = new();
    const int MaxAtlases = 48;
    static bool hooked;

    public static int Count => atlases.Count;

    /// <summary>Rounds a pixel size to the sizes atlases are made at (exact when small, coarser when big).</summary>
    public static int Bucket(float pixels)
    {
        int p = (int)MathF.Round(pixels);
        if (p < 6) return 6;
        if (p <= 48) return p;
        if (p <= 96) return p & ~1;
        return Math.Min(256, p & ~3);
    }

    public static GlyphAtlas? Find(FontFile f, int em) => atlases.TryGetValue((f, em), out var a) ? a : null;

    /// <summary>The atlas nearest in size among those that exist (used while a label's size is animating).</summary>
    public static GlyphAtlas? Nearest(FontFile f, int em)
    {
        GlyphAtlas? best = null;
        foreach (var ((file, size), a) in atlases)
            if (file == f && (best is null || Math.Abs(size - em) < Math.Abs(best.EmPixels - em) || (Math.Abs(size - em) == Math.Abs(best.EmPixels - em) && size > best.EmPixels)))
                best = a;
        return best;
    }

    public static GlyphAtlas Get(FontFile f, int em)
    {
        if (!hooked)
        {
            hooked = true;
            Platform.WindowClosing += ReleaseAll;
        }
        if (!atlases.TryGetValue((f, em), out var a))
        {
            if (atlases.Count >= MaxAtlases) EvictOldest();
            atlases[(f, em)] = a = new GlyphAtlas(f, em);
        }
        return a;
    }

    static void EvictOldest()
    {
        evict.Clear();
        (FontFile, int) oldest = default;
        long when = long.MaxValue;
        foreach (var (k, a) in atlases)
            if (a.LastUsedFrame < when) { when = a.LastUsedFrame; oldest = k; }
        if (atlases.Remove(oldest, out var gone)) gone.Release();
    }

    public static void Retire(Font f)
    {
        if (f.Texture.Id != 0) retired.Add(f);
    }

    /// <summary>Releases atlases replaced during the frame (after it has been drawn).</summary>
    public static void EndFrame()
    {
        if (retired.Count == 0 || !Platform.HasWindow) return;
        foreach (var f in retired) Raylib.UnloadFont(f);
        retired.Clear();
    }

    static void ReleaseAll()
    {
        foreach (var a in atlases.Values) a.Release();
        atlases.Clear();
        EndFrame();
    }
}
