using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The dialogue cut-in's template: a dimmer, a banner with the title and the line, the count number.</summary>
public static class DialoguePanelLayout
{
    public static void Register(Engine engine) => UiBuild.RegisterPanel<DialoguePanel>(engine, Build);

    static Vector2 V(float x, float y) => new(x, y);

    static void Build(DialoguePanel p, RectTransform root)
    {
        // The dimmer is shown by its scale (0.6 when open), so it is drawn large enough to cover the screen at that scale.
        var dim = UiBuild.Rect(root, "GlobalMask", Vector2.Zero, BasePanel.DesignSize / 0.58f);
        UiBuild.Image(dim, new UiColor(0.03f, 0.05f, 0.1f, 0.5f), raycast: false);
        p.globalMask = dim.GameObject.AddComponent<CanvasGroup>();
        dim.LocalScale = Vector3.Zero;
        dim.GameObject.AddComponent<FoldedHides>();

        // The banner opens from its centre along x.
        var banner = UiBuild.Rect(root, "UpMask", V(0.5f, 1), V(0.5f, 1), V(0, -250), V(1500, 250));
        UiBuild.RoundedPanel(UiBuild.Rect(banner, "Shadow", V(0, -12), V(1500, 250)), new UiColor(0, 0, 0, 0.35f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(banner, "Paper"), new UiColor(0.98f, 0.97f, 0.94f, 0.97f), raycast: false);
        var band = UiBuild.Rect(banner, "Band", V(0, 0), V(0, 1), V(0, 0), V(26, 0), V(0, 0.5f));
        UiBuild.RoundedPanel(band, UiStyle.Accent, 13, raycast: false);
        p.titleTMP = UiBuild.Label(UiBuild.Rect(banner, "Title", V(0, 1), V(1, 1), V(30, -64), V(-120, 80), V(0.5f, 0.5f)), "", UiStyle.TitleSize, UiStyle.Accent);
        p.dialogueTMP = UiBuild.Label(UiBuild.Rect(banner, "Dialogue", V(0, 0), V(1, 0), V(30, 78), V(-140, 110), V(0.5f, 0.5f)), "", UiStyle.BodySize, UiStyle.Ink);
        banner.LocalScale = new Vector3(0, 1, 1);
        banner.GameObject.AddComponent<FoldedHides>();
        p.upMask = banner;

        var number = UiBuild.Rect(root, "Number", V(0, -40), V(400, 300));
        p.numberTMP = UiBuild.Label(number, "", 220, UiColor.White);
        number.GameObject.SetActive(false);
    }
}
