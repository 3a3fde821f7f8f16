using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Pictures the UI draws, painted in code: rounded panels, the coin, the diamond and a side
/// view of each vehicle (stand-ins until rendered vehicle icons exist). Edges are
/// anti-aliased by 4x4 supersampling.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// A picture being painted: fills are kept in order and blended only when the pixels are
    /// wanted (a window drawing the texture, or <see cref="Px"/> read), so headless runs never paint.
    /// </summary>
    internal sealed class Paint
    {
        public readonly int W, H;
        readonly List<(Func<float, float, bool> inside, UiColor color)> fills = new();
        byte[]? px;

        public Paint(int w, int h) { W = w; H = h; }

        /// <summary>The painted pixels (RGBA, rows from the top): every fill so far, blended in order.</summary>
        public byte[] Px
        {
            get
            {
                px ??= new byte[W * H * 4];
                foreach (var (inside, color) in fills) Blend(px, inside, color);
                fills.Clear();
                return px;
            }
        }

        /// <summary>Blends a colour where the shape (a test in pixel space, y down) covers each pixel.</summary>
        public void Fill(Func<float, float, bool> inside, UiColor c) => fills.Add((inside, c));

        void Blend(byte[] dst, Func<float, float, bool> inside, UiColor c)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    int hit = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hit++;
                    if (hit == 0) continue;
                    float a = c.A * hit / 16f;
                    int i = (y * W + x) * 4;
                    float da = dst[i + 3] / 255f;
                    float oa = a + da * (1 - a);
                    if (oa <= 0) continue;
                    dst[i] = (byte)((c.R * a + dst[i] / 255f * da * (1 - a)) / oa * 255f + 0.5f);
                    dst[i + 1] = (byte)((c.G * a + dst[i + 1] / 255f * da * (1 - a)) / oa * 255f + 0.5f);
                    dst[i + 2] = (byte)((c.B * a + dst[i + 2] / 255f * da * (1 - a)) / oa * 255f + 0.5f);
                    dst[i + 3] = (byte)(oa * 255f + 0.5f);
                }
        }

        /// <summary>A texture of this picture, painted when it is first drawn.</summary>
        public UiTexture Texture(string name) => UiTexture.Painted(name, W, H, () => Px);
    }

    internal static bool RoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1) return false;
        r = MathF.Min(r, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
        float cx = x < x0 + r ? x0 + r : x > x1 - r ? x1 - r : x;
        float cy = y < y0 + r ? y0 + r : y > y1 - r ? y1 - r : y;
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    internal static bool Circle(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    internal static bool Polygon(float x, float y, ReadOnlySpan<Vector2> p)
    {
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            if ((p[i].Y > y) != (p[j].Y > y) && x < (p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y) + p[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>A white rounded rectangle for nine-slicing; its border is <see cref="RoundBorder"/> pixels.</summary>
    public static Sprite RoundedPanel()
    {
        var p = new Paint(96, 96);
        p.Fill((x, y) => RoundRect(x, y, 0, 0, 96, 96, 40), UiColor.White);
        return new Sprite(p.Texture("rounded"), border: new Vector4(RoundBorder));
    }

    public const float RoundBorder = 44;

    /// <summary>A rounded rectangle painted in a colour, for nine-slicing (pictures that are swapped rather than tinted).</summary>
    public static Sprite RoundedPanel(UiColor color, string name)
    {
        var p = new Paint(96, 96);
        p.Fill((x, y) => RoundRect(x, y, 0, 0, 96, 96, 40), color);
        return new Sprite(p.Texture(name), border: new Vector4(RoundBorder));
    }

    /// <summary>A card back: a rounded card with a diagonal pattern and a gift ribbon.</summary>
    public static Sprite CardBack()
    {
        const int w = 140, h = 200;
        var p = new Paint(w, h);
        p.Fill((x, y) => RoundRect(x, y, 0, 0, w, h, 16), UiColor.Hex("#2F6FD6"));
        p.Fill((x, y) => RoundRect(x, y, 8, 8, w - 8, h - 8, 10) && ((int)((x + y) / 12f) % 2 == 0), UiColor.Hex("#3B82EA"));
        p.Fill((x, y) => RoundRect(x, y, 8, 8, w - 8, h - 8, 10) && !RoundRect(x, y, 12, 12, w - 12, h - 12, 8), UiColor.Hex("#FFC531"));
        p.Fill((x, y) => MathF.Abs(x - w / 2f) < 9 && y > 8 && y < h - 8, UiColor.Hex("#FF8A2B"));
        p.Fill((x, y) => MathF.Abs(y - h / 2f) < 9 && x > 8 && x < w - 8, UiColor.Hex("#FF8A2B"));
        p.Fill((x, y) => Circle(x, y, w / 2f, h / 2f, 20), UiColor.Hex("#FFC531"));
        p.Fill((x, y) => Circle(x, y, w / 2f, h / 2f, 12), UiColor.Hex("#FFE38A"));
        return new Sprite(p.Texture("card-back"));
    }

    /// <summary>A white disc (toggles, dots).</summary>
    public static Sprite Disc()
    {
        var p = new Paint(64, 64);
        p.Fill((x, y) => Circle(x, y, 32, 32, 31), UiColor.White);
        return new Sprite(p.Texture("disc"));
    }

    public static Sprite Coin()
    {
        var p = new Paint(128, 128);
        p.Fill((x, y) => Circle(x, y, 64, 66, 60), UiColor.Hex("#C77A12"));          // rim shadow
        p.Fill((x, y) => Circle(x, y, 64, 62, 60), UiColor.Hex("#F2A81D"));          // rim
        p.Fill((x, y) => Circle(x, y, 64, 62, 48), UiColor.Hex("#FFCF3D"));          // face
        p.Fill((x, y) => Circle(x, y, 64, 62, 48) && !Circle(x, y, 64, 62, 42), UiColor.Hex("#F7B52A"));
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 30 : 12.5f;
            star[i] = new Vector2(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
        }
        var s = star.ToArray();
        p.Fill((x, y) => Polygon(x, y, s), UiColor.Hex("#E08E0B"));
        p.Fill((x, y) => Circle(x, y, 44, 36, 9), new UiColor(1, 1, 1, 0.55f)); // shine
        return new Sprite(p.Texture("coin"));
    }

    public static Sprite Diamond()
    {
        var p = new Paint(128, 128);
        Vector2[] outline = { new(30, 22), new(98, 22), new(122, 50), new(64, 116), new(6, 50) };
        Vector2[] top = { new(30, 22), new(98, 22), new(122, 50), new(6, 50) };
        Vector2[] left = { new(6, 50), new(44, 50), new(64, 116) };
        Vector2[] mid = { new(44, 50), new(84, 50), new(64, 116) };
        Vector2[] crown = { new(44, 22), new(84, 22), new(96, 50), new(32, 50) };
        p.Fill((x, y) => Polygon(x, y, outline), UiColor.Hex("#1C8FD8"));
        p.Fill((x, y) => Polygon(x, y, top), UiColor.Hex("#5CC8FF"));
        p.Fill((x, y) => Polygon(x, y, crown), UiColor.Hex("#9BE3FF"));
        p.Fill((x, y) => Polygon(x, y, left), UiColor.Hex("#2AA6EE"));
        p.Fill((x, y) => Polygon(x, y, mid), UiColor.Hex("#45BBF7"));
        return new Sprite(p.Texture("diamond"));
    }

    /// <summary>Body colours of the stand-in vehicle pictures, one per vehicle.</summary>
    public static readonly string[] VehicleColors = { "#E84A3C", "#2F80ED", "#3DBB6C", "#F2A81D", "#8E5BD6", "#1FB5B0", "#E8667A", "#5D6B7E" };

    /// <summary>A side view of vehicle <paramref name="index"/>: each index gets its own shape and colour.</summary>
    public static Sprite Vehicle(int index)
        => new(UiTexture.Painted("vehicle" + index, VehicleWidth, VehicleHeight, () => VehiclePixels(index).rgba));

    /// <summary>The size of <see cref="Vehicle"/>'s pictures.</summary>
    public const int VehicleWidth = 192, VehicleHeight = 128;

    // Painted once per shape: the loading screen shows one on every scene change. The arrays are
    // shared, so whoever takes them copies before changing a pixel.
    static readonly (int width, int height, byte[] rgba)?[] vehiclePixels = new (int, int, byte[])?[8];

    /// <summary>The pixels (RGBA, rows from the top) of <see cref="Vehicle"/>; shared: do not change them.</summary>
    public static (int width, int height, byte[] rgba) VehiclePixels(int index)
    {
        int k = ((index % 8) + 8) % 8;
        lock (vehiclePixels) return vehiclePixels[k] ??= PaintVehicle(k);
    }

    static (int width, int height, byte[] rgba) PaintVehicle(int k)
    {
        var p = new Paint(VehicleWidth, VehicleHeight);
        // Shape per index: body length, height, cabin front/back, cabin height, wheel radius.
        (float x0, float x1, float bodyTop, float cabFront, float cabBack, float cabTop, float wheel)[] shapes =
        {
            (14, 178, 66, 60, 130, 34, 17),   // saloon
            (8, 184, 52, 120, 170, 24, 20),   // truck with cab at the front
            (14, 178, 40, 28, 150, 40, 17),   // van
            (10, 182, 74, 70, 128, 50, 16),   // sports car
            (18, 174, 58, 48, 140, 24, 22),   // off-roader
            (6, 186, 30, 14, 178, 30, 15),    // bus
            (12, 180, 64, 40, 100, 30, 19),   // pickup
            (30, 162, 72, 62, 122, 40, 24),   // buggy
        };
        var s = shapes[k];
        var body = UiColor.Hex(VehicleColors[k]);
        var dark = new UiColor(body.R * 0.7f, body.G * 0.7f, body.B * 0.7f);
        p.Fill((x, y) => RoundRect(x, y, s.x0, s.bodyTop, s.x1, 100, 12), dark);
        p.Fill((x, y) => RoundRect(x, y, s.x0, s.bodyTop, s.x1, 94, 12), body);
        if (s.cabTop < s.bodyTop)
        {
            Vector2[] cab = { new(s.cabFront, s.bodyTop + 2), new(s.cabFront + 14, s.cabTop), new(s.cabBack - 8, s.cabTop), new(s.cabBack, s.bodyTop + 2) };
            p.Fill((x, y) => Polygon(x, y, cab), body);
            Vector2[] glass = { new(s.cabFront + 8, s.bodyTop), new(s.cabFront + 18, s.cabTop + 6), new(s.cabBack - 12, s.cabTop + 6), new(s.cabBack - 6, s.bodyTop) };
            p.Fill((x, y) => Polygon(x, y, glass), UiColor.Hex("#CFEFFF"));
        }
        else
        {
            p.Fill((x, y) => RoundRect(x, y, s.cabFront, s.bodyTop + 8, s.cabBack, s.bodyTop + 26, 5), UiColor.Hex("#CFEFFF"));
        }
        p.Fill((x, y) => RoundRect(x, y, s.x1 - 10, s.bodyTop + 10, s.x1 - 2, s.bodyTop + 20, 3), UiColor.Hex("#FFF2B3")); // headlight
        float wy = 100;
        foreach (var wx in new[] { s.x0 + s.wheel + 14, s.x1 - s.wheel - 14 })
        {
            p.Fill((x, y) => Circle(x, y, wx, wy, s.wheel), UiColor.Hex("#262A33"));
            p.Fill((x, y) => Circle(x, y, wx, wy, s.wheel * 0.45f), UiColor.Hex("#B9C0CC"));
        }
        return (p.W, p.H, p.Px);
    }
}
