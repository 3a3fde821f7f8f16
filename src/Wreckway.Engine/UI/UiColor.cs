/*
 * Stores a colour as four floats and converts it from hex text and to the packed number that
 * vertices carry. Text passes through TryParseHex into FromRgba. Channel values are clamped only
 * in Packed, so products may exceed 1 until then.
 */
using System.Globalization;

namespace Wreckway.Engine;

/// <summary>A colour of the UI: red, green, blue and opacity from 0 to 1.</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    public static UiColor operator *(UiColor a, UiColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public UiColor WithAlpha(float a) => new(R, G, B, a);

    public static UiColor Lerp(UiColor a, UiColor b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out UiColor color)
    {
        // A failed parse leaves White in the result.
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        // This style rejects signs, spaces and a "0x" prefix.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain full opacity: FF8000 becomes 0xFF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromRgba(v);
        return true;
    }

    /// <summary>From 0xRRGGBBAA.</summary>
    public static UiColor FromRgba(uint v) => new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    public static UiColor Hex(string s) => TryParseHex(s, out var c) ? c : throw new FormatException($"\"{s}\" is not a #RRGGBB colour");

    /// <summary>Packed as bytes r, g, b, a.</summary>
    internal uint Packed
    {
        get
        {
            // The cast truncates, so adding 0.5 rounds: 0.5 gives 128. Clamping stops a channel
            // spilling into its neighbour.
            static uint Byte(float f) => (uint)(Mathf.Clamp01(f) * 255f + 0.5f);
            // Red goes lowest, the reverse of FromRgba: 0xFF000080 packs to 0x800000FF.
            return Byte(R) | (Byte(G) << 8) | (Byte(B) << 16) | (Byte(A) << 24);
        }
    }
}
