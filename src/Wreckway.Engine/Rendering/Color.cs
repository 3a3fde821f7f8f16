/*
 * Holds the engine's colour value and a keyed ramp built on it. Colours come from floats, bytes or
 * hex text, are blended and multiplied as floats, and go back to bytes only on request. Gradient
 * finds the two keys around a time and leaves the blending to Color.Lerp.
 */
using System.Globalization;
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>A colour with straight (not premultiplied) alpha, each channel 0 to 1, in sRGB.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Red => new(1, 0, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color Hex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"not a colour: \"{hex}\"");
        // Six digits carry no alpha, so they move up a byte and opaque alpha fills the gap: FF8000
        // becomes FF8000FF, and both lengths then unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour and does not clamp, so a factor above 1 can push channels
    /// past 1.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly Vector3 ToVector3() => new(R, G, B);

    /// <summary>
    /// Out-of-range channels saturate instead of wrapping when cast: 1.5 gives 382, then 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Exact float comparison with no tolerance, so colours reached by different arithmetic may
    /// differ.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>A colour ramp over 0..1 (particle colour over life, sky and terrain tints).</summary>
[Serializable]
public sealed class Gradient
{
    /// <summary>
    /// Times must ascend, because Evaluate stops at the first key at or after t.
    /// </summary>
    public (float time, Color color)[] Keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        // Evaluate reads the first key unconditionally, so an empty list becomes a single white
        // key.
        if (keys.Length == 0) keys = new[] { (0f, Color.White) };
        Keys = keys;
    }

    /// <summary>
    /// Times outside the keys hold the nearest end colour. Two keys sharing a time make a hard
    /// step: the earlier applies at that time, the later just after it.
    /// </summary>
    public Color Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].time) return k[0].color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                // With keys at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way.
                return Color.Lerp(k[i - 1].color, k[i].color, span <= 0 ? 1f : (t - k[i - 1].time) / span);
            }
        }
        return k[^1].color;
    }
}
