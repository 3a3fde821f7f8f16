using System.Numerics;

namespace Wreckway.Engine;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: the sprite's border keeps its size, the middle stretches.</summary>
    Sliced,
    /// <summary>Only a part is drawn, by <see cref="Image.FillAmount"/> and <see cref="Image.FillMethod"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left, Right. Vertical: Bottom, Top. Radial: Bottom, Right, Top, Left.</summary>
public enum FillOrigin { Left = 0, Bottom = 0, Right = 1, Top = 2, RadialLeft = 3 }

/// <summary>
/// A picture on a rectangle: a sprite (a region of a texture), or a solid colour when there is
/// none. Sliced images keep the sprite's border; filled images show a part of it.
/// </summary>
public sealed class Image : Graphic
{
    Sprite? sprite;
    ImageType type;
    FillMethod fillMethod = FillMethod.Horizontal;
    int fillOrigin;
    float fillAmount = 1f;
    bool fillClockwise = true;
    bool preserveAspect;
    float borderScale = 1f;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }

    public float FillAmount { get => fillAmount; set => fillAmount = Mathf.Clamp01(value); }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }

    /// <summary>Drawn flipped left for right in a right-to-left UI (arrows that point the way of reading).</summary>
    public bool MirrorInRightToLeft { get => mirrorInRtl; set => mirrorInRtl = value; }
    bool mirrorInRtl;

    /// <summary>A horizontal fill grows from the other side in a right-to-left UI (progress reads the way text does); false keeps it.</summary>
    public bool FillFollowsReading { get => fillFollowsReading; set => fillFollowsReading = value; }
    bool fillFollowsReading = true;

    /// <summary>Keep the sprite's aspect: the picture is fitted inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }

    /// <summary>Canvas units per texture pixel of a sliced border (2 draws a rounded corner twice as big).</summary>
    public float BorderScale { get => borderScale; set => borderScale = value > 0 ? value : 1f; }

    /// <summary>Sets the rectangle to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) RectTransform.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }

    protected internal override void OnPopulate(UiDrawList list, UiSpace s, UiRect r, UiColor color)
    {
        uint rgba = color.Packed;
        var tex = sprite?.Texture;
        var (u0, v0, u1, v1) = sprite?.Uv ?? (0f, 0f, 1f, 1f);
        if (MirrorInRightToLeft && UiDirection.RightToLeft) (u0, u1) = (u1, u0);
        if (preserveAspect && sprite is not null && sprite.Height > 0 && r.Height > 0)
        {
            // The picture keeps its shape as it lands on screen, under an uneven scale too.
            float k = s.ScaleX > 1e-6f ? s.ScaleY / s.ScaleX : 1f;
            float aspect = sprite.Width / sprite.Height * k;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(list, s, r, sprite, rgba);
                break;
            case ImageType.Filled when fillMethod == FillMethod.Radial360:
                Radial(list, s, r, tex, u0, v0, u1, v1, rgba);
                break;
            case ImageType.Filled:
                Linear(list, s, r, tex, u0, v0, u1, v1, rgba);
                break;
            default:
                s.Quad(list, tex, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, rgba);
                break;
        }
    }

    void Linear(UiDrawList list, UiSpace s, UiRect r, UiTexture? tex, float u0, float v0, float u1, float v1, uint rgba)
    {
        if (fillAmount <= 0f) return;
        float x0 = r.X, x1 = r.XMax, y0 = r.Y, y1 = r.YMax;
        float f = fillAmount;
        if (fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = fillOrigin == 1;
            if (FillFollowsReading && UiDirection.RightToLeft) fromRight = !fromRight;
            if (fromRight) { x0 = x1 - r.Width * f; u0 = u1 - (u1 - u0) * f; }
            else { x1 = x0 + r.Width * f; u1 = u0 + (u1 - u0) * f; }
        }
        else
        {
            // v runs from the top, y from the bottom.
            if (fillOrigin == 1) { y0 = y1 - r.Height * f; v1 = v0 + (v1 - v0) * f; }
            else { y1 = y0 + r.Height * f; v0 = v1 - (v1 - v0) * f; }
        }
        s.Quad(list, tex, x0, y0, x1, y1, u0, v0, u1, v1, rgba);
    }

    void Sliced(UiDrawList list, UiSpace s, UiRect r, Sprite sp, uint rgba)
    {
        var b = sp.Border; // left, bottom, right, top in pixels
        float l = b.X * borderScale, bo = b.Y * borderScale, ri = b.Z * borderScale, t = b.W * borderScale;
        // Borders wider than the rectangle shrink in proportion.
        float kx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float ky = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        l *= kx; ri *= kx; bo *= ky; t *= ky;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        var tex = sp.Texture;
        float tw = tex.Width, th = tex.Height;
        var g = sp.Region;
        Span<float> us = stackalloc float[] { g.X / tw, (g.X + b.X) / tw, (g.XMax - b.Z) / tw, g.XMax / tw };
        // v from the top of the texture: the bottom row of the picture has the largest v.
        Span<float> vs = stackalloc float[] { g.YMax / th, (g.YMax - b.Y) / th, (g.Y + b.W) / th, g.Y / th };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
                s.Quad(list, tex, xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy + 1], us[ix + 1], vs[iy], rgba);
    }

    void Radial(UiDrawList list, UiSpace s, UiRect r, UiTexture? tex, float u0, float v0, float u1, float v1, uint rgba)
    {
        float f = fillAmount;
        if (f <= 0f) return;
        if (f >= 1f)
        {
            s.Quad(list, tex, r.X, r.Y, r.XMax, r.YMax, u0, v0, u1, v1, rgba);
            return;
        }
        // Work in a square from -1 to 1 where the corners sit at 45 degree steps, then map to the rectangle.
        float start = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = f * 360f * (fillClockwise ? -1f : 1f);
        float end = start + sweep;
        Span<Vector2> pts = stackalloc Vector2[6];
        int n = 0;
        pts[n++] = OnSquare(start);
        // The square's corners (45 + 90k degrees) strictly inside the sweep, in sweep order.
        float k0 = MathF.Floor((start - 45f) / 90f);
        if (fillClockwise)
        {
            float c0 = 45f + 90f * k0;
            if (c0 >= start) c0 -= 90f;
            for (float a = c0; a > end && n < 5; a -= 90f) pts[n++] = OnSquare(a);
        }
        else
        {
            for (float a = 45f + 90f * (k0 + 1f); a < end && n < 5; a += 90f) pts[n++] = OnSquare(a);
        }
        pts[n++] = OnSquare(start + sweep);
        var c = new Vector2(0, 0);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1];
            list.AddTriangle(tex,
                Map(s, r, c), Uv(c, u0, v0, u1, v1),
                Map(s, r, a), Uv(a, u0, v0, u1, v1),
                Map(s, r, b), Uv(b, u0, v0, u1, v1), rgba);
        }
    }

    /// <summary>The point of the square's outline in a direction (degrees, counter-clockwise from +x).</summary>
    internal static Vector2 OnSquare(float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float x = MathF.Cos(a), y = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(x / m, y / m);
    }

    static Vector2 Map(UiSpace s, UiRect r, Vector2 p) => s[r.X + (p.X + 1f) * 0.5f * r.Width, r.Y + (p.Y + 1f) * 0.5f * r.Height];

    static Vector2 Uv(Vector2 p, float u0, float v0, float u1, float v1)
        => new(u0 + (p.X + 1f) * 0.5f * (u1 - u0), v1 + (p.Y + 1f) * 0.5f * (v0 - v1));
}
