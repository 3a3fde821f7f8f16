using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The UI root and the panel templates of the framework.</summary>
public static class UiContent
{
    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(UIManager.RootAddress, BuildRoot);
        UiBuild.RegisterPanel<NotificationPanel>(engine, BuildNotification);
    }

    static GameObject BuildRoot()
    {
        var go = GameObject.CreateTemplate<RectTransform>("UIRoot");
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = BasePanel.DesignSize;
        new GameObject("UICamera", go.Transform);
        return go;
    }

    /// <summary>The message box: a rounded card with one page per mode.</summary>
    static void BuildNotification(NotificationPanel p, RectTransform root)
    {
        var box = UiBuild.Rect(root, "Box", Vector2.Zero, new Vector2(1240, 640));
        // The dimmer is part of the box, so it shows, scales and blocks the pointer only while the box does.
        UiBuild.Image(UiBuild.Rect(box, "Dim", Vector2.Zero, new Vector2(4000, 3000)), UiStyle.Dim);
        UiBuild.RoundedPanel(UiBuild.Rect(box, "Shadow", new Vector2(0, -12), new Vector2(1240, 640)), new UiColor(0, 0, 0, 0.25f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(box, "Card"), UiStyle.Paper);
        var band = UiBuild.Rect(box, "Band", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(0, 130), new Vector2(0.5f, 1));
        UiBuild.RoundedPanel(band, UiStyle.Accent, raycast: false);
        UiBuild.Image(UiBuild.Rect(band, "BandFoot", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 40), new Vector2(0.5f, 0)), UiStyle.Accent, raycast: false);

        var pages = new GameObject[3];
        var titles = new TextLabel[3];
        var infos = new TextLabel[3];
        var confirms = new Button[3];
        var cancels = new Button[3];
        for (int m = 0; m < 3; m++)
        {
            var page = UiBuild.Stretch(box, "Mode" + m);
            pages[m] = page.GameObject;
            var titleRect = UiBuild.Rect(page, "Title", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -65), new Vector2(-240, 110));
            titles[m] = UiBuild.Label(titleRect, m == 2 ? "恭喜获得" : "", UiStyle.TitleSize, UiColor.White);
            // Mode 1 has its own cancel button beside the confirm; a second way out there would do nothing.
            if (m != 1) cancels[m] = UiBuild.CloseButton(page, "Close", new Vector2(1, 1), new Vector2(-66, -65));
        }
        // Modes 0 and 1: a body text; mode 0 confirms, mode 1 offers an action or cancel.
        for (int m = 0; m < 2; m++)
        {
            var bodyRect = UiBuild.Rect(pages[m].Transform, "Info", Vector2.Zero, Vector2.One, new Vector2(0, 10), new Vector2(-160, -340));
            infos[m] = UiBuild.Label(bodyRect, "", UiStyle.BodySize, UiStyle.Ink, sheet: UiSprites.Rewards);
            infos[m].LineSpacing = 1.15f;
        }
        confirms[0] = UiBuild.Button(pages[0].Transform, "Confirm", "确定", new Vector2(0, -220), new Vector2(360, 104), UiStyle.Confirm);
        confirms[1] = UiBuild.Button(pages[1].Transform, "Confirm", "确定", new Vector2(190, -220), new Vector2(340, 104), UiStyle.Confirm);
        var cancel1 = UiBuild.Button(pages[1].Transform, "Cancel", "取消", new Vector2(-190, -220), new Vector2(340, 104), UiStyle.Cancel);
        cancels[1] = cancel1;
        cancel1.GameObject.AddComponent<CancelButton>();

        // Mode 2: the reward list. Items are 300 wide; their pivot at two thirds centres the row.
        var container = UiBuild.Rect(pages[2].Transform, "GiftContainer", new Vector2(0, 40), new Vector2(1000, 240));
        var model = UiBuild.Rect(pages[2].Transform, "Item", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 200), new Vector2(2f / 3f, 0.5f));
        infos[2] = UiBuild.Label(model, "", 80, UiStyle.Ink, sheet: UiSprites.Rewards);
        infos[2].Wrap = false; // short items: one line, centred on the slot
        model.GameObject.SetActive(false);
        confirms[2] = UiBuild.Button(pages[2].Transform, "Confirm", "领取", new Vector2(0, -220), new Vector2(360, 104), UiStyle.Confirm);
        p.noteTMP = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(pages[2].Transform, "Note", new Vector2(0, -110), new Vector2(1000, 56)), "", UiStyle.SmallSize, UiStyle.InkSoft), 20);
        p.noteTMP.GameObject.SetActive(false);
        foreach (var c in confirms) c.GameObject.AddComponent<DefaultFocus>(); // the confirm is where a key player starts

        p.panels = pages;
        p.titleTMP = titles;
        p.infoTMP = infos;
        p.confirmBtn = confirms;
        p.cancelBtn = cancels;
        p.panel = box;
        p.giftContainer = container;
    }
}
