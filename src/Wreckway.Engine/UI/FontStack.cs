namespace Wreckway.Engine;

/// <summary>
/// The fonts text is drawn with, in order of preference: each character takes the first font
/// that has it. A character no font has is left out (and named once in the log) rather than
/// drawn as a box. <see cref="Default"/> reads the fonts shipped in content/fonts.
/// </summary>
public sealed class FontStack
{
    readonly List<FontFile> fonts = new();
    readonly Dictionary<int, int> choice = new();
    readonly HashSet<int> reportedMissing = new();

    readonly int metrics;

    public FontStack(params FontFile[] fonts) : this(fonts, 0) { }

    /// <summary>A stack whose lines take their height from font <paramref name="metricsFont"/> (a script font with very tall lines can sit in a Latin font's).</summary>
    public FontStack(FontFile[] fonts, int metricsFont)
    {
        if (fonts.Length == 0) throw new ArgumentException("a font stack needs at least one font");
        if ((uint)metricsFont >= (uint)fonts.Length) throw new ArgumentOutOfRangeException(nameof(metricsFont));
        this.fonts.AddRange(fonts);
        metrics = metricsFont;
    }

    public IReadOnlyList<FontFile> Fonts => fonts;

    /// <summary>The font whose line metrics a line uses.</summary>
    public FontFile Primary => fonts[metrics];

    /// <summary>The files of the default stack, most preferred first.</summary>
    public static readonly string[] DefaultFiles = { "fonts/wqy-microhei.ttc", "fonts/DejaVuSans.ttf" };

    static FontStack? defaultStack;

    /// <summary>The game's fonts; a font that cannot be read is logged and left out.</summary>
    public static FontStack Default
    {
        get
        {
            if (defaultStack is not null) return defaultStack;
            var list = new List<FontFile>();
            foreach (var f in DefaultFiles)
            {
                try { list.Add(FontFile.Load(f)); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Info($"font {f} cannot be read: {e.Message}");
                }
            }
            if (list.Count == 0) throw new InvalidOperationException("no font could be read from content/fonts");
            return defaultStack = new FontStack(list.ToArray());
        }
        set => defaultStack = value;
    }

    /// <summary>The index of the font that draws a character, or -1 when none has it.</summary>
    public int FontFor(int codepoint)
    {
        if (choice.TryGetValue(codepoint, out var i)) return i;
        i = -1;
        for (int k = 0; k < fonts.Count; k++)
            if (fonts[k].HasGlyph(codepoint)) { i = k; break; }
        choice[codepoint] = i;
        if (i < 0 && reportedMissing.Add(codepoint))
            Log.Info($"text: no font has the character U+{codepoint:X4}; it is left out");
        return i;
    }

    /// <summary>True when every character of the text (tags aside) can be drawn.</summary>
    public bool Covers(string text, out int missing)
    {
        missing = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text.ConvertToUtf32IfPossible(ref i);
            if (cp < 0x20) continue;
            bool found = false;
            foreach (var f in fonts) if (f.HasGlyph(cp)) { found = true; break; }
            if (!found) { missing = cp; return false; }
        }
        return true;
    }
}

internal static class CharExtensions
{
    /// <summary>The code point at i (advancing i past a surrogate pair).</summary>
    public static int ConvertToUtf32IfPossible(this string s, ref int i) => ConvertToUtf32IfPossible(s.AsSpan(), ref i);

    /// <summary>The code point at i (advancing i past a surrogate pair).</summary>
    public static int ConvertToUtf32IfPossible(this ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }
}
