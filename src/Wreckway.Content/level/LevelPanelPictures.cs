/*
 * Paints the panels' small pictures on pixel canvases and wraps each as a sprite. Each public
 * property paints its picture when first read and keeps it in a static field, so later reads
 * return the same sprite. A picture is a series of fills, each with a test that says whether a
 * pixel lies inside a shape. Later fills cover earlier ones, so the order of the calls is the
 * layering from back to front. Coordinates are pixels with y growing downward.
 */
using System.Numerics;
using Wreckway.Engine;
using P = Pictures;

/// <summary>Pictures of the level panels, painted in code: cups, the clock, an arrow and the guide's controls.</summary>
public static class LevelPanelPictures
{
    /// <summary>
    /// Null means not painted yet. A sprite is shared by all images that show it.
    /// </summary>
    static Sprite? cup, cupSlot, clock, pedals, steering, lever, arrow, heading;

    /// <summary>A gold cup with handles on a foot.</summary>
    public static Sprite Cup => cup ??= PaintCup(UiColor.Hex("#FFC531"), UiColor.Hex("#E39B12"), UiColor.Hex("#FFF0B0"), "cup");

    /// <summary>The same cup in grey: a cup not earned.</summary>
    public static Sprite CupSlot => cupSlot ??= PaintCup(UiColor.Hex("#5E6878"), UiColor.Hex("#4A5363"), UiColor.Hex("#7A8494"), "cupSlot");

    /// <summary>
    /// Both cups use the same shapes and differ only in colours and name, so a gold cup laid over a
    /// grey slot covers it exactly.
    /// </summary>
    static Sprite PaintCup(UiColor body, UiColor shade, UiColor shine, string name)
    {
        var p = new P.Paint(128, 128);
        // A handle is a ring 9 pixels wide, the disc of radius 20 without the inner 11. Its centre
        // lies on the bowl's edge, and the bowl, painted later, hides the inner half.
        p.Fill((x, y) => P.Circle(x, y, 30, 40, 20) && !P.Circle(x, y, 30, 40, 11), shade);   // handles
        p.Fill((x, y) => P.Circle(x, y, 98, 40, 20) && !P.Circle(x, y, 98, 40, 11), shade);
        // The bowl is 68 pixels wide at the rim and narrows to 20 at y = 78. The stem starts at
        // 76, so the two overlap without a gap.
        Vector2[] bowl = { new(30, 18), new(98, 18), new(92, 58), new(74, 78), new(54, 78), new(36, 58) };
        p.Fill((x, y) => P.Polygon(x, y, bowl), body);
        p.Fill((x, y) => P.RoundRect(x, y, 56, 76, 72, 96, 3), shade);                     // stem
        p.Fill((x, y) => P.RoundRect(x, y, 38, 96, 90, 112, 5), body);                     // foot
        p.Fill((x, y) => P.RoundRect(x, y, 34, 108, 94, 118, 4), shade);
        p.Fill((x, y) => P.RoundRect(x, y, 42, 24, 50, 58, 4), shine);                     // shine
        return new Sprite(p.Texture(name));
    }

    /// <summary>A stopwatch: a white face with a crown and one hand.</summary>
    public static Sprite Clock => clock ??= PaintClock();

    static Sprite PaintClock()
    {
        var p = new P.Paint(96, 96);
        // The crown ends at y = 16, just where the disc's top edge lies (54 - 38), so the two
        // join.
        p.Fill((x, y) => P.RoundRect(x, y, 40, 4, 56, 16, 3), UiColor.White);
        p.Fill((x, y) => P.Circle(x, y, 48, 54, 38), UiColor.White);
        // Covers the white disc except for a rim 8 pixels wide, so the face itself is dark and the
        // orange hand stands out.
        p.Fill((x, y) => P.Circle(x, y, 48, 54, 30), UiColor.Hex("#27303F"));
        Vector2[] hand = { new(46, 54), new(50, 54), new(50, 30), new(46, 30) };
        p.Fill((x, y) => P.Polygon(x, y, hand), UiColor.Hex("#FF8A2B"));
        p.Fill((x, y) => P.Circle(x, y, 48, 54, 5), UiColor.Hex("#FF8A2B"));
        return new Sprite(p.Texture("clock"));
    }

    /// <summary>A brake and a throttle pedal side by side.</summary>
    public static Sprite Pedals => pedals ??= PaintPedals();

    static Sprite PaintPedals()
    {
        var p = new P.Paint(256, 192);
        // Each pedal is painted twice: a dark shape first, then a bright one that ends 8 pixels
        // higher. The dark strip left at the bottom looks like the pedal's thickness.
        p.Fill((x, y) => P.RoundRect(x, y, 20, 60, 110, 180, 18), UiColor.Hex("#B7373B"));
        p.Fill((x, y) => P.RoundRect(x, y, 20, 54, 110, 172, 18), UiColor.Hex("#E5484D"));
        p.Fill((x, y) => P.RoundRect(x, y, 140, 20, 236, 180, 18), UiColor.Hex("#2C8E52"));
        p.Fill((x, y) => P.RoundRect(x, y, 140, 14, 236, 172, 18), UiColor.Hex("#3DBB6C"));
        for (int i = 0; i < 4; i++)
        {
            // Four light grips per pedal. On the brake they start at y = 74, 98, 122 and 146, on
            // the taller throttle at 40, 72, 104 and 136, so all stay within the bright faces.
            float yy = 74 + i * 24;
            p.Fill((x, y) => P.RoundRect(x, y, 36, yy, 94, yy + 8, 4), new UiColor(1, 1, 1, 0.45f));
            float yt = 40 + i * 32;
            p.Fill((x, y) => P.RoundRect(x, y, 156, yt, 220, yt + 8, 4), new UiColor(1, 1, 1, 0.45f));
        }
        return new Sprite(p.Texture("pedals"));
    }

    /// <summary>A steering wheel between a left and a right arrow.</summary>
    public static Sprite Steering => steering ??= PaintSteering();

    static Sprite PaintSteering()
    {
        var p = new P.Paint(320, 192);
        var ink = UiColor.Hex("#E9E1D2");
        p.Fill((x, y) => P.Circle(x, y, 160, 96, 80) && !P.Circle(x, y, 160, 96, 62), ink);
        p.Fill((x, y) => P.Circle(x, y, 160, 96, 18), ink);
        // The bar runs from 86 to 234 while the ring's inner edge lies at 98 and 222, so its ends
        // sink into the ring. The spoke below does the same.
        p.Fill((x, y) => P.RoundRect(x, y, 86, 88, 234, 104, 6), ink);
        p.Fill((x, y) => P.RoundRect(x, y, 152, 96, 168, 172, 6), ink);
        var accent = UiColor.Hex("#FF8A2B");
        // The right arrow mirrors this one about the middle, each x becoming 320 - x: 8 gives 312
        // and 70 gives 250. Change both together.
        Vector2[] left = { new(8, 96), new(52, 56), new(52, 80), new(70, 80), new(70, 112), new(52, 112), new(52, 136) };
        Vector2[] right = { new(312, 96), new(268, 56), new(268, 80), new(250, 80), new(250, 112), new(268, 112), new(268, 136) };
        p.Fill((x, y) => P.Polygon(x, y, left), accent);
        p.Fill((x, y) => P.Polygon(x, y, right), accent);
        return new Sprite(p.Texture("steering"));
    }

    /// <summary>The gear lever in its slot with the knob at the top stop.</summary>
    public static Sprite Lever => lever ??= PaintLever();

    static Sprite PaintLever()
    {
        var p = new P.Paint(128, 256);
        p.Fill((x, y) => P.RoundRect(x, y, 36, 10, 92, 246, 28), new UiColor(0.09f, 0.11f, 0.16f, 0.8f));
        p.Fill((x, y) => P.RoundRect(x, y, 58, 30, 70, 226, 6), new UiColor(0, 0, 0, 0.6f));
        for (int i = 0; i < 3; i++)
        {
            // The stops lie at y = 50, 128 and 206. The knob, painted last from 32 to 70, covers
            // the first.
            float cy = 50 + i * 78;
            p.Fill((x, y) => P.Circle(x, y, 64, cy, 11), new UiColor(1, 1, 1, 0.45f));
        }
        p.Fill((x, y) => P.RoundRect(x, y, 26, 32, 102, 70, 18), UiColor.Hex("#FF8A2B"));
        return new Sprite(p.Texture("lever"));
    }

    /// <summary>A fat arrow pointing right.</summary>
    public static Sprite Arrow => arrow ??= PaintArrow();

    static Sprite PaintArrow()
    {
        var p = new P.Paint(128, 96);
        Vector2[] a = { new(4, 34), new(70, 34), new(70, 8), new(124, 48), new(70, 88), new(70, 62), new(4, 62) };
        // White, so that an image can tint it. The arrow points right when unturned, and the
        // panels count their rotation angles from that.
        p.Fill((x, y) => P.Polygon(x, y, a), UiColor.White);
        return new Sprite(p.Texture("arrow"));
    }

    /// <summary>A navigation arrow pointing up (straight on), with a darker rim so it reads over the sky and the road.</summary>
    public static Sprite Heading => heading ??= PaintHeading();

    static Sprite PaintHeading()
    {
        var p = new P.Paint(96, 96);
        // The rim has the same outline as the body but is larger and is painted first, so it shows
        // as a dark border.
        Vector2[] rim = { new(48, 2), new(88, 88), new(48, 68), new(8, 88) };
        Vector2[] body = { new(48, 12), new(79, 79), new(48, 62), new(17, 79) };
        p.Fill((x, y) => P.Polygon(x, y, rim), UiColor.Hex("#7A3A0C"));
        p.Fill((x, y) => P.Polygon(x, y, body), UiColor.Hex("#FF8A2B"));
        return new Sprite(p.Texture("heading"));
    }
}
