using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// Helpers for authoring panel templates in code with the house style. Positions are in the
/// 1920x1080 design; y grows upwards.
/// </summary>
public static class UiBuild
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Registers the template of panel T at "Assets/Prefab/UI/" + T's name + ".prefab": a
    /// 1920x1080 rectangle with its own canvas and the panel component, filled by <paramref name="build"/>.
    /// </summary>
    public static void RegisterPanel<T>(Engine engine, Action<T, RectTransform> build) where T : BasePanel, new()
    {
        var address = UIManager.PanelAddressPrefix + typeof(T).Name + ".prefab";
        engine.Assets.RegisterTemplate(address, () =>
        {
            var go = GameObject.CreateTemplate<RectTransform>(typeof(T).Name);
            var rt = (RectTransform)go.Transform;
            rt.Place(Vector2.Zero, Vector2.Zero, Center, BasePanel.DesignSize * 0.5f, BasePanel.DesignSize);
            go.AddComponent<Canvas>().OverrideSorting = true;
            var panel = go.AddComponent<T>();
            build(panel, rt);
            return go;
        });
    }

    /// <summary>A rectangle under a parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).Transform;
        rt.Place(anchorMin, anchorMax, pivot ?? Center, position, size);
        return rt;
    }

    /// <summary>A rectangle centred on its parent's centre, offset by <paramref name="position"/>.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
        => Rect(parent, name, Center, Center, position, size);

    public static RectTransform Stretch(Transform parent, string name, float inset = 0)
    {
        var rt = Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        rt.Stretch(inset, inset, inset, inset);
        return rt;
    }

    public static Image Image(RectTransform rt, UiColor color, Sprite? sprite = null, bool raycast = true)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.RaycastTarget = raycast;
        // Round pictures stay round on screens of any shape.
        if (sprite is not null && ReferenceEquals(sprite, UiSprites.Disc)) img.PreserveAspect = true;
        return img;
    }

    /// <summary>A rounded panel: the house nine-slice with a corner of <paramref name="radius"/> design units.</summary>
    public static Image RoundedPanel(RectTransform rt, UiColor color, float radius = UiStyle.PanelRadius, bool raycast = true)
    {
        var img = Image(rt, color, UiSprites.Rounded, raycast);
        img.Type = ImageType.Sliced;
        img.BorderScale = radius / (Pictures.RoundBorder - 4);
        return img;
    }

    public static TextLabel Label(RectTransform rt, string text, float size, UiColor color, TextAlign align = TextAlign.Center,
        TextVerticalAlign vertical = TextVerticalAlign.Middle, SpriteSheet? sheet = null)
    {
        var l = rt.GameObject.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Align = align;
        l.VerticalAlign = vertical;
        l.SpriteSheet = sheet;
        // A translation longer than the Chinese shrinks to its box (to 60 % at most) rather than spill out of it.
        l.ShrinkToFit = true;
        l.MinFontSize = MathF.Round(size * 0.6f);
        rt.GameObject.AddComponent<LocalizationTMPAdditional>();
        return l;
    }

    /// <summary>A rounded button with a centred caption; it shrinks a little while pressed.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, UiColor color)
    {
        var rt = Rect(parent, name, position, size);
        // A soft shadow under the button.
        var shadow = Rect(rt, "Shadow", new Vector2(0, -6), size);
        RoundedPanel(shadow, new UiColor(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, 1f), UiStyle.ButtonRadius, raycast: false);
        var face = Stretch(rt, "Face");
        RoundedPanel(face, color, UiStyle.ButtonRadius, raycast: false);
        var img = RoundedPanel(rt, UiColor.Clear, UiStyle.ButtonRadius);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = face.GetComponent<Image>();
        rt.GameObject.AddComponent<PressFeedback>().picture = img;
        var caps = Stretch(rt, "Caption", 8);
        FitOneLine(Label(caps, caption, UiStyle.ButtonSize, UiColor.White));
        return b;
    }

    /// <summary>Keeps a caption on one line, shrinking it when a translation is longer than the button.</summary>
    public static TextLabel FitOneLine(TextLabel l, float minSize = 18)
    {
        l.Wrap = false;
        l.AutoSize = true;
        l.MaxFontSize = l.FontSize;
        l.MinFontSize = MathF.Min(minSize, l.FontSize);
        return l;
    }

    /// <summary>A round close button ("×").</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        var rt = Rect(parent, name, anchor, anchor, position, new Vector2(84, 84));
        rt.MirrorInRightToLeft = true; // a right-to-left reader finds it in the other corner
        var img = Image(rt, UiStyle.Cancel, UiSprites.Disc);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        rt.GameObject.AddComponent<PressFeedback>().picture = img;
        var caps = Stretch(rt, "Caption");
        Label(caps, "×", 60, UiColor.White);
        rt.GameObject.AddComponent<CancelButton>(); // Esc and the pad's B press it
        return b;
    }

    /// <summary>The menu coin bar: coin picture, balance and a "+" button that asks for more coins.</summary>
    public static MenuToolBar CoinBar(Transform parent, Vector2 anchor, Vector2 position)
    {
        var rt = Rect(parent, "CoinBar", anchor, anchor, position, new Vector2(360, 84));
        RoundedPanel(rt, UiStyle.Bar, 42, raycast: false);
        var icon = Rect(rt, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(72, 72));
        Image(icon, UiColor.White, UiSprites.Coin, raycast: false);
        var text = Rect(rt, "Coins", Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-190, 0));
        var label = Label(text, "0", UiStyle.BodySize, UiColor.White);
        var plus = Rect(rt, "Plus", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(68, 68));
        var plusImg = Image(plus, UiStyle.Confirm, UiSprites.Disc);
        Label(Stretch(plus, "Caption"), "+", 56, UiColor.White);
        var btn = plus.GameObject.AddComponent<Button>();
        btn.targetGraphic = plusImg;
        var bar = rt.GameObject.AddComponent<MenuToolBar>();
        bar.coinsTMP = label;
        bar.plusCoinBtn = btn;
        return bar;
    }
}
