namespace Wreckway.Engine;

public enum RichItemKind : byte { Glyph, Sprite, LineBreak }

/// <summary>One piece of parsed rich text: a character, a picture or a line break, with its size and colour.</summary>
public struct RichItem
{
    public RichItemKind Kind;
    /// <summary>The character, or the picture's number.</summary>
    public int Value;
    public float Size;
    public UiColor Color;
}

/// <summary>
/// Reads the rich text of labels: &lt;sprite=N&gt; shows picture N of the label's sheet,
/// &lt;size=N&gt; (canvas units, or N% of the label's size) up to &lt;/size&gt;,
/// &lt;color=#RRGGBB&gt; or #RRGGBBAA up to &lt;/color&gt;, &lt;br&gt; and "\n" break the line.
/// Anything else between angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>Parses into <paramref name="into"/> (cleared first).</summary>
    public static void Parse(string text, float baseSize, UiColor baseColor, List<RichItem> into) =>
        Parse(text.AsSpan(), baseSize, baseColor, into);

    /// <summary>Parses into <paramref name="into"/> (cleared first).</summary>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, UiColor baseColor, List<RichItem> into)
    {
        into.Clear();
        Span<float> sizes = stackalloc float[16];
        Span<UiColor> colors = stackalloc UiColor[16];
        int sizeDepth = 0, colorDepth = 0;
        float size = baseSize;
        var color = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '<')
            {
                int close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    close += i + 1;
                    var tag = text.Slice(i + 1, close - i - 1);
                    if (TryTag(tag, baseSize, ref size, ref color, sizes, ref sizeDepth, colors, ref colorDepth, into))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            if (c == '\r') continue;
            if (c == '\n')
            {
                into.Add(new RichItem { Kind = RichItemKind.LineBreak, Size = size, Color = color });
                continue;
            }
            int cp = text.ConvertToUtf32IfPossible(ref i);
            into.Add(new RichItem { Kind = RichItemKind.Glyph, Value = cp, Size = size, Color = color });
        }
    }

    /// <summary>
    /// Returns true when the tag was used up. Each refusal comes before any state is touched, so
    /// Parse can carry on and show the '&lt;' and what follows as plain characters.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, float baseSize, ref float size, ref UiColor color,
        Span<float> sizes, ref int sizeDepth, Span<UiColor> colors, ref int colorDepth, List<RichItem> into)
    {
        tag = tag.Trim();
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase) || tag.Equals("br/", StringComparison.OrdinalIgnoreCase))
        {
            into.Add(new RichItem { Kind = RichItemKind.LineBreak, Size = size, Color = color });
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // A stray closing tag falls back to the label's size.
            size = sizeDepth > 0 ? sizes[--sizeDepth] : baseSize;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colorDepth > 0) color = colors[--colorDepth];
            return true;
        }
        int eq = tag.IndexOf('=');
        if (eq <= 0) return false;
        var name = tag[..eq].Trim();
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (name.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0) return false;
            // White, not the current colour, so an enclosing color tag does not carry over to the
            // picture.
            into.Add(new RichItem { Kind = RichItemKind.Sprite, Value = n, Size = size, Color = UiColor.White });
            return true;
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            bool percent = value.EndsWith("%");
            var num = percent ? value[..^1] : value.EndsWith("px") ? value[..^2] : value;
            if (!float.TryParse(num, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var s) || s <= 0) return false;
            // Past 16 open tags the new size still applies, but the outer one is not saved, so
            // closing tags then restore sizes from further out.
            if (sizeDepth < sizes.Length) sizes[sizeDepth++] = size;
            // Percentages count from the label's size, not the enclosing tag's: with a base of 20,
            // 150% is 30 even inside size=40.
            size = percent ? baseSize * s / 100f : s;
            return true;
        }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            // Checked before the push, so a bad value leaves the stack in step with the tags that
            // were accepted.
            if (!UiColor.TryParseHex(value, out var c)) return false;
            if (colorDepth < colors.Length) colors[colorDepth++] = color;
            color = c;
            return true;
        }
        return false;
    }
}
