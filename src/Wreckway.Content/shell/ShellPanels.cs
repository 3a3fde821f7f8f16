/*
 * Builds the widget trees of the loading, welcome and main menu screens, the two advertisements,
 * the banner and the toast. Register pairs each panel type with its Build method; the engine
 * supplies the panel and its root, and the method adds the children and stores in the panel's
 * fields what it must reach later. Countdowns, progress and clicks are not handled here, so labels
 * and bars start empty or at a first value. Title, MenuButton and RoundIcon hold the pieces that
 * repeat.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The templates of the start-up screens, the main menu and the advertising overlays.</summary>
public static class ShellPanels
{
    /// <summary>
    /// A new screen needs its own line here as well as a Build method taking the panel and its
    /// root.
    /// </summary>
    public static void Register(Engine engine)
    {
        UiBuild.RegisterPanel<LoadingPanel>(engine, BuildLoading);
        UiBuild.RegisterPanel<WelcomePanel>(engine, BuildWelcome);
        UiBuild.RegisterPanel<MainPanel>(engine, BuildMain);
        UiBuild.RegisterPanel<RewardedVideoPanel>(engine, BuildRewardedVideo);
        UiBuild.RegisterPanel<InterstitialPanel>(engine, BuildInterstitial);
        UiBuild.RegisterPanel<BannerPanel>(engine, BuildBanner);
        UiBuild.RegisterPanel<ToastPanel>(engine, BuildToast);
    }

    static readonly UiColor Night = UiColor.Hex("#1B2333");
    static readonly UiColor NightSoft = UiColor.Hex("#2A3750");

    /// <summary>
    /// pos is the centre of the large title. The subtitle hangs below by 0.95 of the font size, so
    /// size 130 puts it 123.5 units lower, while its own font stays the same at any size.
    /// </summary>
    static void Title(RectTransform parent, Vector2 pos, float size)
    {
        var t = UiBuild.Rect(parent, "Title", pos, new Vector2(1400, size * 1.6f));
        UiBuild.Label(t, "撞车狂飙", size, UiColor.White);
        var sub = UiBuild.Rect(parent, "Subtitle", pos + new Vector2(0, -size * 0.95f), new Vector2(1400, 60));
        UiBuild.Label(sub, "WRECKWAY", UiStyle.SmallSize, UiStyle.Gold);
    }

    static void BuildLoading(LoadingPanel p, RectTransform root)
    {
        // Goes on the root, so that it covers the screen as a whole and not one of its parts.
        root.GameObject.AddComponent<ModalScreen>(); // the next scene's panels come up behind it: keys go nowhere until its button shows
        var back = UiBuild.Stretch(root, "Backdrop");
        UiBuild.Image(back, Night);
        // A band of road across the lower third, with its dashes.
        var road = UiBuild.Rect(root, "Road", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(0, 160), new Vector2(0.5f, 0.5f));
        UiBuild.Image(road, NightSoft, raycast: false);
        for (int i = 0; i < 8; i++)
        {
            // Dashes are placed from the road's left edge, 250 apart and 130 long, which leaves
            // gaps of 120. The eight of them run from 55 to 1935; a wider road needs a higher
            // count in the loop.
            var dash = UiBuild.Rect(road, "Dash" + i, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(120 + i * 250, 0), new Vector2(130, 14));
            UiBuild.Image(dash, UiStyle.Gold, raycast: false);
        }
        // The car is a child of the road but stands higher: it reaches 145 above the road's centre
        // line, and the road itself only 80, so it looks parked on the surface.
        var car = UiBuild.Rect(road, "Car", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-420, 70), new Vector2(300, 150));
        UiBuild.Image(car, UiColor.White, Pictures.Vehicle(0), raycast: false).PreserveAspect = true;
        Title(root, new Vector2(0, 260), 130);

        var barBack = UiBuild.Rect(root, "BarBack", new Vector2(0, -20), new Vector2(1100, 44));
        UiBuild.RoundedPanel(barBack, UiColor.Hex("#0E1420"), 22, raycast: false);
        // Stretched over the bar's back and 10 units smaller both ways, which leaves a dark rim of
        // 5 on each side.
        var fill = UiBuild.Rect(barBack, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, -10));
        var fillImg = UiBuild.Image(fill, UiStyle.Accent, raycast: false);
        // FillAmount only has an effect on a Filled image. The fill keeps its full width of 1090
        // and is uncovered from 0 to 1, so progress must be set through the amount and not the
        // size.
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillAmount = 0f;
        var label = UiBuild.Rect(root, "Loading", new Vector2(0, -80), new Vector2(800, 60));
        var loadingText = UiBuild.Label(label, "正在加载…", UiStyle.SmallSize, UiStyle.PaperShade);
        var start = UiBuild.Button(root, "StartButton", "开始游戏", new Vector2(0, -190), new Vector2(420, 120), UiStyle.Confirm);
        start.GameObject.AddComponent<AudioButton>();

        // Despite the field's name this is the fill image, not a Slider component.
        p.handleSlider = fillImg;
        p.loadingTMP = loadingText;
        p.startBtn = start;
        // Sits on the root, so one alpha value fades backdrop, road, title and button together.
        p.canvasGroup = root.GameObject.AddComponent<CanvasGroup>();
    }

    static void BuildWelcome(WelcomePanel p, RectTransform root)
    {
        UiBuild.Image(UiBuild.Stretch(root, "Backdrop"), Night);
        Title(root, new Vector2(0, 220), 140);
        p.startBtn = UiBuild.Button(root, "Start", "开始", new Vector2(0, -120), new Vector2(420, 120), UiStyle.Confirm);
        p.exitBtn = UiBuild.Button(root, "Exit", "退出", new Vector2(0, -280), new Vector2(420, 110), UiStyle.Cancel);
        // Without a focused button, keys and pads would have no starting point here; start gets
        // it, so a careless Enter does not land on exit.
        p.startBtn.GameObject.AddComponent<DefaultFocus>();
        p.startBtn.GameObject.AddComponent<AudioButton>();
        p.exitBtn.GameObject.AddComponent<AudioButton>();
    }

    /// <summary>
    /// The column hangs on the left edge at full height: its centre is at 330, half its width of
    /// 660. Its shade lets the pointer through, and only the buttons on it take presses. Of the
    /// seven buttons, the last loop leaves mission mode, freeModeBtn and settings pressable.
    /// </summary>
    static void BuildMain(MainPanel p, RectTransform root)
    {
        // The showroom stays visible: only a soft shade behind the menu column and the top bar.
        var column = UiBuild.Rect(root, "Column", new Vector2(0, 0), new Vector2(0, 1), new Vector2(330, 0), new Vector2(660, 0), new Vector2(0.5f, 0.5f));
        UiBuild.Image(column, new UiColor(0.07f, 0.09f, 0.14f, 0.42f), raycast: false);
        var logo = UiBuild.Rect(column, "Logo", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(620, 160));
        UiBuild.Label(logo, "撞车狂飙", 104, UiColor.White);
        var sub = UiBuild.Rect(column, "Sub", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -240), new Vector2(620, 50));
        UiBuild.Label(sub, "WRECKWAY", UiStyle.SmallSize, UiStyle.Gold);

        p.missionModeBtn = MenuButton(column, "MissionMode", "关卡模式", -420, UiStyle.Accent);
        p.vehicleLibBtn = MenuButton(column, "VehicleLib", "车库", -560, UiStyle.Sky);
        p.taskBtn = MenuButton(column, "Task", "任务", -700, UiColor.Hex("#8E6CDF"));
        // The field and object are named after a free mode, but the caption offers to quit the
        // game; go by the caption when wiring it.
        p.freeModeBtn = MenuButton(column, "FreeMode", "退出游戏", -840, UiStyle.Cancel);

        UiBuild.CoinBar(root, new Vector2(1, 1), new Vector2(-230, -70));
        // The icons hang from the top right corner below the coin bar, 140 apart and 120 wide, so
        // a further one would go at -620.
        p.giftBtn = RoundIcon(root, "Gift", "礼包", new Vector2(1, 1), new Vector2(-110, -200), UiStyle.Gold);
        p.dailyBtn = RoundIcon(root, "Daily", "每日", new Vector2(1, 1), new Vector2(-110, -340), UiStyle.Confirm);
        p.settingsBtn = RoundIcon(root, "Settings", "设置", new Vector2(1, 1), new Vector2(-110, -480), UiStyle.Sky);

        // Keys and pads start on the first of the menu's screens that can be opened.
        foreach (var b in new[] { p.missionModeBtn, p.vehicleLibBtn, p.taskBtn }) b.GameObject.AddComponent<DefaultFocus>();

        // Screens that come with later menu work stay visible but cannot be pressed yet.
        foreach (var b in new[] { p.vehicleLibBtn, p.taskBtn, p.giftBtn, p.dailyBtn }) b.Interactable = false;
    }

    /// <summary>
    /// y is the distance from the column's top edge and therefore negative. The menu steps by 140
    /// with buttons 112 high, leaving 28 between them.
    /// </summary>
    static Button MenuButton(RectTransform column, string name, string caption, float y, UiColor color)
    {
        var b = UiBuild.Button(column, name, caption, Vector2.Zero, new Vector2(480, 112), color);
        var rt = (RectTransform)b.Transform;
        // The button is created with a plain position, so it is moved to the column's top centre
        // afterwards; the anchors and the position belong together, as y only makes sense from the
        // top edge.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, y);
        b.GameObject.AddComponent<AudioButton>();
        return b;
    }

    /// <summary>
    /// The one anchor serves as both minimum and maximum, which keeps the icon at 120 by 120
    /// whatever the screen size. The disc is white art tinted by color and is also the graphic that
    /// reacts to presses.
    /// </summary>
    static Button RoundIcon(RectTransform root, string name, string caption, Vector2 anchor, Vector2 pos, UiColor color)
    {
        var rt = UiBuild.Rect(root, name, anchor, anchor, pos, new Vector2(120, 120));
        var img = UiBuild.Image(rt, color, UiSprites.Disc);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UiBuild.FitOneLine(UiBuild.Label(UiBuild.Stretch(rt, "Caption", 5), caption, UiStyle.SmallSize, UiColor.White), 16);
        rt.GameObject.AddComponent<AudioButton>();
        return b;
    }

    static void BuildRewardedVideo(RewardedVideoPanel p, RectTransform root)
    {
        // While the video is up, key presses stay with this screen and do not reach the one
        // underneath.
        root.GameObject.AddComponent<ModalScreen>();
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), new UiColor(0.02f, 0.03f, 0.06f, 0.86f));
        var card = UiBuild.Rect(root, "Card", new Vector2(0, 40), new Vector2(1100, 620));
        UiBuild.RoundedPanel(card, Night);
        var screen = UiBuild.Rect(card, "Screen", new Vector2(0, 70), new Vector2(980, 380));
        UiBuild.RoundedPanel(screen, NightSoft, 24, raycast: false);
        var car = UiBuild.Rect(screen, "Car", new Vector2(0, 20), new Vector2(420, 220));
        UiBuild.Image(car, UiColor.White, Pictures.Vehicle(4), raycast: false).PreserveAspect = true;
        UiBuild.Label(UiBuild.Rect(screen, "Caption", new Vector2(0, -140), new Vector2(900, 70)), "赞助视频 · 新车抢先看", UiStyle.BodySize, UiColor.White);
        var barBack = UiBuild.Rect(card, "BarBack", new Vector2(0, -160), new Vector2(980, 20));
        UiBuild.RoundedPanel(barBack, UiColor.Hex("#0E1420"), 10, raycast: false);
        var bar = UiBuild.Image(UiBuild.Stretch(barBack, "Fill", 3), UiStyle.Gold, raycast: false);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        p.progressBar = bar;
        // The countdown ends at 160 and the reward button begins at 170. With only 10 units
        // between them, both have to be mirrored together, or one would land on the other.
        p.countdownTMP = UiBuild.Label(UiBuild.Rect(card, "Countdown", new Vector2(-160, -235), new Vector2(640, 70)), "", UiStyle.SmallSize, UiStyle.PaperShade, TextAlign.Left);
        p.rewardBtn = UiBuild.Button(card, "Reward", "领取奖励", new Vector2(330, -240), new Vector2(320, 96), UiStyle.Confirm);
        // In Arabic the countdown reads from the right, where the progress starts, and the button takes the other side.
        p.countdownTMP.RectTransform.MirrorInRightToLeft = true;
        ((RectTransform)p.rewardBtn.Transform).MirrorInRightToLeft = true;
        p.rewardBtn.GameObject.AddComponent<DefaultFocus>();
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-50, -50));

        // The player's setting: grant rewards at once from now on.
        var toggleRt = UiBuild.Rect(root, "Instant", new Vector2(0, -340), new Vector2(640, 70));
        var box = UiBuild.Rect(toggleRt, "Box", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(35, 0), new Vector2(56, 56));
        var boxImg = UiBuild.RoundedPanel(box, UiStyle.PaperShade, 12);
        var check = UiBuild.Rect(box, "Check", Vector2.Zero, new Vector2(34, 34));
        var checkImg = UiBuild.RoundedPanel(check, UiStyle.Confirm, 8, raycast: false);
        UiBuild.Label(UiBuild.Rect(toggleRt, "Label", new Vector2(0, 0), new Vector2(1, 1), new Vector2(50, 0), new Vector2(-100, 0)), "以后直接领取奖励(跳过视频)", UiStyle.SmallSize, UiStyle.PaperShade, TextAlign.Left);
        // The toggle sits on the box, not on the whole row. The box is the graphic that reacts to
        // presses, and the check is the one shown or hidden with the state.
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.targetGraphic = boxImg;
        toggle.graphic = checkImg;
        p.instantToggle = toggle;
    }

    static void BuildInterstitial(InterstitialPanel p, RectTransform root)
    {
        root.GameObject.AddComponent<ModalScreen>(); // the keys wait for the skip button, never reach the screen below
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), new UiColor(0.02f, 0.03f, 0.06f, 0.9f));
        var card = UiBuild.Rect(root, "Card", Vector2.Zero, new Vector2(1300, 700));
        UiBuild.RoundedPanel(card, UiStyle.Paper);
        var band = UiBuild.Rect(card, "Band", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 150), new Vector2(0.5f, 1));
        UiBuild.RoundedPanel(band, UiStyle.Accent, raycast: false);
        // The title keeps clear of the skip button at the band's right end (and stays centred).
        var title = UiBuild.Stretch(band, "Text");
        // The insets follow from the skip button: the band reaches 650 from the centre and the
        // button starts at 430, so 240 off each side ends the title at 410, 20 clear of it. A
        // wider button needs larger insets on both sides.
        title.Stretch(240, 0, 240, 0);
        UiBuild.Label(title, "新车上架 · 限时特惠", UiStyle.TitleSize, UiColor.White);
        for (int i = 0; i < 3; i++)
        {
            // Three pictures, 340 wide, are centred at -380, 0 and 380, with gaps of 40, and show
            // vehicles 5, 6 and 7.
            var pic = UiBuild.Rect(card, "Car" + i, new Vector2(-380 + 380 * i, 0), new Vector2(340, 200));
            UiBuild.Image(pic, UiColor.White, Pictures.Vehicle(5 + i), raycast: false).PreserveAspect = true;
        }
        UiBuild.Label(UiBuild.Rect(card, "Body", new Vector2(0, -200), new Vector2(1100, 80)), "前往车库看看新伙伴吧!", UiStyle.BodySize, UiStyle.Ink);
        var skip = UiBuild.Button(card, "Skip", "3", new Vector2(520, 280), new Vector2(180, 80), UiStyle.Cancel);
        p.skipBtn = skip;
        // Relies on UiBuild.Button naming its label object "Caption". If that name changes, Find
        // returns nothing and building this panel fails here. The label is kept so that the text
        // on the button can be changed while it waits.
        p.skipTMP = skip.Transform.Find("Caption")!.GameObject.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Has no ModalScreen, and the strip lets the pointer through, so the screen behind stays
    /// usable. It covers 10 to 90 units above the bottom edge.
    /// </summary>
    static void BuildBanner(BannerPanel p, RectTransform root)
    {
        var strip = UiBuild.Rect(root, "Strip", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(1000, 80));
        UiBuild.RoundedPanel(strip, UiStyle.Bar, 40, raycast: false);
        UiBuild.Label(UiBuild.Stretch(strip, "Text"), "赞助商 · 每日登录领取金币", UiStyle.SmallSize, UiColor.White);
        p.strip = strip;
    }

    static void BuildToast(ToastPanel p, RectTransform root)
    {
        // Spans 152 to 248 above the bottom edge, so a message clears the banner, which ends at
        // 90.
        var box = UiBuild.Rect(root, "Toast", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(820, 96));
        UiBuild.RoundedPanel(box, new UiColor(0.08f, 0.1f, 0.15f, 0.88f), 48, raycast: false);
        p.messageTMP = UiBuild.Label(UiBuild.Stretch(box, "Text", 10), "", UiStyle.BodySize, UiColor.White);
        p.group = root.GameObject.AddComponent<CanvasGroup>();
        // Applies to everything under the root, including the label, so a passing message never
        // swallows a press meant for a button beneath it.
        p.group.BlocksRaycasts = false;
    }
}
