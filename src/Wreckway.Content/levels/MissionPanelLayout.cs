/*
 * Builds the level selection screen and its card template in code, without a prefab file. Register
 * hands the engine two builders: BuildCard under CardAddress, and Build for MissionPanel. Build
 * lays out the screen, stores the parts the panel works with in its fields, and loads the card by
 * that same address, so the template has to be registered before a panel is built. The arrow and
 * padlock are painted pixel by pixel on first use and kept in static fields until the engine is
 * replaced.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The template of mission select and of its level card.</summary>
public static class MissionPanelLayout
{
    public const string CardAddress = "Assets/Prefab/UI/MapCard.prefab";
    public static readonly Vector2 CardSize = new(440, 300);

    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(CardAddress, BuildCard);
        UiBuild.RegisterPanel<MissionPanel>(engine, Build);
    }

    static readonly UiColor Night = UiColor.Hex("#1B2333");

    static void Build(MissionPanel p, RectTransform root)
    {
        // A shade over the top and bottom of the view so the titles and the cards read over the scene.
        var top = UiBuild.Rect(root, "TopShade", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -150), new Vector2(0, 300));
        UiBuild.Image(top, new UiColor(0.06f, 0.08f, 0.13f, 0.62f), raycast: false);
        // Anchors 0 to 1 with a width of 0 stretch the band across the screen. It shares the
        // scroll view's centre, 40 below the middle, and is 40 units shorter.
        var band = UiBuild.Rect(root, "CardShade", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(0, 520));
        UiBuild.Image(band, new UiColor(0.06f, 0.08f, 0.13f, 0.35f), raycast: false);

        UiBuild.Label(UiBuild.Rect(root, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(900, 100)), "关卡模式", UiStyle.TitleSize, UiColor.White);
        var back = UiBuild.Button(root, "Back", "返回", Vector2.Zero, new Vector2(240, 96), UiStyle.Cancel);
        var brt = (RectTransform)back.Transform;
        brt.AnchorMin = brt.AnchorMax = new Vector2(0, 1);
        brt.AnchoredPosition = new Vector2(170, -80);
        brt.MirrorInRightToLeft = true; // where a right-to-left reader looks for "back"
        back.GameObject.AddComponent<AudioButton>();
        back.GameObject.AddComponent<CancelButton>(); // Esc and the pad's B go back to the menu
        p.backBtn = back;

        var modeA = UiBuild.Button(root, "ModeStory", "闯关", Vector2.Zero, new Vector2(260, 84), UiStyle.Accent);
        var modeB = UiBuild.Button(root, "ModeChallenge", "挑战", Vector2.Zero, new Vector2(260, 84), UiStyle.Sky);
        // Both buttons differ in x alone. At 260 wide and 460 apart they leave a gap of 200, where
        // the 70 wide arrow starts out.
        foreach (var (b, x) in new[] { (modeA, -230f), (modeB, 230f) })
        {
            var rt = (RectTransform)b.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(x, -200);
            b.GameObject.AddComponent<AudioButton>();
        }
        // The order counts for whoever indexes the array: 0 is the story mode, 1 the challenge
        // mode.
        p.modesBtn = new[] { modeA, modeB };
        var arrow = UiBuild.Rect(root, "ModeArrow", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(70, 56));
        p.modeArrowImage = UiBuild.Image(arrow, UiStyle.Gold, Arrow(), raycast: false);

        // The carousel: a scroll view across the screen, its content the cards' parent.
        var view = UiBuild.Rect(root, "ScrollView", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(0, 560));
        // Invisible, but not excluded from raycasts as the shades are, so a drag can also begin in
        // the gaps between cards.
        UiBuild.Image(view, UiColor.Clear);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.vertical = false;
        // Clamping the content to the viewport would stop the carousel at its ends, so it may move
        // without limit.
        scroll.movementType = ScrollMovement.Unrestricted;
        scroll.inertia = true;
        var content = UiBuild.Rect(view, "MapContent", new Vector2(0, -20), new Vector2(CardSize.X, CardSize.Y));
        scroll.content = content;
        scroll.viewport = view;
        // A child of the view and not of the content, so it stays in place while the cards scroll
        // past it.
        var centre = UiBuild.Rect(view, "Center", Vector2.Zero, new Vector2(8, 8));
        var layout = content.GameObject.AddComponent<InfinityLayout>();
        layout.centerRect = centre;
        layout.content = content;
        layout.scrollRect = scroll;
        layout.spacing = 70f;
        p.infinityLayout = layout;
        p.mapContent = content;
        // Goes through Engine.Current, so the template must have been registered on the engine
        // that is current when the panel is built.
        p.mapCardTemplate = Engine.Current.Assets.Load<GameObject>(CardAddress);

        UiBuild.Label(UiBuild.Rect(root, "Hint", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(1400, 60)),
            "左右拖动挑选关卡,点击卡片出发", UiStyle.SmallSize, UiStyle.PaperShade);
    }

    /// <summary>
    /// One level card: the picture (child 0), the name (child 1), the lock (child 2), the unavailable
    /// mark (child 3) and the best result (child 4: three cup slots, each with its gold cup as child 0,
    /// then the best time label), shown once the level has been finished.
    /// </summary>
    static GameObject BuildCard()
    {
        var go = GameObject.CreateTemplate<RectTransform>("MapCard");
        var rt = (RectTransform)go.Transform;
        rt.Place(UiBuild.Center, UiBuild.Center, UiBuild.Center, Vector2.Zero, CardSize);
        // Drawn on the card's root, so it takes up no child index and the picture stays child 0.
        // Being the button's graphic, it keeps its raycasts while the pictures and veils above it
        // give theirs up.
        var frame = UiBuild.RoundedPanel(rt, UiColor.White, 30);
        var button = go.AddComponent<Button>();
        button.targetGraphic = frame;
        go.AddComponent<AudioButton>();

        // With a centred pivot the picture runs from 16 to 232 below the card's top, matching the
        // margin of 16 left at either side.
        var picture = UiBuild.Rect(rt, "Picture", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(CardSize.X - 32, 216));
        UiBuild.Image(picture, UiColor.White, raycast: false);
        var name = UiBuild.Rect(rt, "Name", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 38), new Vector2(CardSize.X - 32, 64));
        UiBuild.Label(name, "", UiStyle.BodySize - 4, UiStyle.Ink);

        // Left active, unlike the two children after it, so a fresh card looks locked until this
        // child is hidden.
        var locked = UiBuild.Stretch(rt, "Lock");
        // The veil lets clicks through to the card's button, which a locked card needs because its
        // caption offers an unlock.
        UiBuild.RoundedPanel(locked, new UiColor(0.08f, 0.1f, 0.15f, 0.72f), 30, raycast: false);
        // Padlock and caption sit above the level's name, which shows through the veil.
        var padlock = UiBuild.Rect(locked, "Padlock", new Vector2(0, 50), new Vector2(96, 110));
        UiBuild.Image(padlock, UiStyle.Gold, Padlock(), raycast: false);
        UiBuild.Label(UiBuild.Rect(locked, "Caption", new Vector2(0, -30), new Vector2(CardSize.X - 40, 50)), "看视频解锁", UiStyle.SmallSize, UiColor.White);

        var unavailable = UiBuild.Stretch(rt, "Unavailable");
        UiBuild.RoundedPanel(unavailable, new UiColor(0.2f, 0.22f, 0.27f, 0.82f), 30, raycast: false);
        UiBuild.Label(UiBuild.Rect(unavailable, "Caption", new Vector2(0, 10), new Vector2(CardSize.X - 40, 70)), "暂未开放", UiStyle.BodySize, UiStyle.PaperShade);
        unavailable.GameObject.SetActive(false);

        // Lies over the foot of the picture: 56 high and centred 204 below the top, it ends at
        // 232, where the picture ends.
        var best = UiBuild.Rect(rt, "Best", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -204), new Vector2(CardSize.X - 32, 56));
        UiBuild.Image(best, new UiColor(0.05f, 0.07f, 0.12f, 0.62f), raycast: false);
        // Slots are centred at 34, 84 and 134, so the last ends at 157. The time label covers 174
        // to 394 of the strip's 408 and clears them. Creating the slots first makes the label
        // child 3.
        for (int i = 0; i < 3; i++)
        {
            var slot = UiBuild.Rect(best, "Cup" + i, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(34 + i * 50, 0), new Vector2(46, 46));
            UiBuild.Image(slot, UiColor.White, LevelPanelPictures.CupSlot, raycast: false).PreserveAspect = true;
            UiBuild.Image(UiBuild.Stretch(slot, "Gold"), UiColor.White, LevelPanelPictures.Cup, raycast: false).PreserveAspect = true;
        }
        UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(best, "Time", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(220, 50), new Vector2(1, 0.5f)),
            "", UiStyle.SmallSize, UiColor.White, TextAlign.Right), 18);
        best.GameObject.SetActive(false);
        return go;
    }

    static Sprite? arrow, padlock;

    /// <summary>
    /// Runs once per process, so there is one subscription however often Register is called.
    /// Dropping the sprites makes the next engine's first use paint new ones.
    /// </summary>
    static MissionPanelLayout() => Engine.EngineReplaced += () => { arrow = null; padlock = null; };

    /// <summary>A triangle pointing left (the arrow flips to point right).</summary>
    static Sprite Arrow() => arrow ??= Paint("mode-arrow", 70, 56, (x, y) => x >= 4 && Math.Abs(y - 28) <= (x - 4) * 28f / 62f);

    /// <summary>
    /// Row 0 is the top. The shackle is a ring around (48, 48), reaching up to row 14; it continues
    /// to row 52, inside the body, so no seam shows. The keyhole is taken out of the union last:
    /// (48, 70) lies in the body yet stays transparent.
    /// </summary>
    static Sprite Padlock() => padlock ??= Paint("padlock", 96, 110, (x, y) =>
    {
        bool body = x >= 8 && x <= 88 && y >= 48 && y <= 106;
        float dx = x - 48, dy = y - 48;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        bool shackle = y <= 52 && r >= 22 && r <= 34;
        bool keyhole = MathF.Abs(x - 48) <= 5 && y >= 66 && y <= 90;
        return (body || shackle) && !keyhole;
    });

    static Sprite Paint(string name, int w, int h, Func<int, int, bool> inside)
        => new(UiTexture.Painted(name, w, h, () => PaintPixels(w, h, inside)));

    /// <summary>
    /// Paints white where inside says so, which lets the Image's colour tint the shape. Pixels are
    /// either full or empty, so edges are not smoothed.
    /// </summary>
    static byte[] PaintPixels(int w, int h, Func<int, int, bool> inside)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // A new array is all zeros, so a skipped pixel is already transparent.
                if (!inside(x, y)) continue;
                // Four bytes a pixel, row by row: at width 70, pixel (2, 1) starts at byte 288.
                int i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = px[i + 3] = 255;
            }
        return px;
    }
}
