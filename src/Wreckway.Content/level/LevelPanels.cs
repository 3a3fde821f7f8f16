/*
 * Lays out the in-level panels in code. Register ties each panel class to a builder, which
 * receives the panel component and its root rectangle, creates the children through UiBuild and
 * stores the controls the panel needs in its fields. Children are created from back to front, so
 * shadows and dimmed backgrounds come before what lies on them. Texts that the panel fills in
 * later start empty or with a placeholder, and parts that slide or pop in start off screen or at
 * zero scale. Card, GuidePage, Footer and the key hint helpers are shared building blocks.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The templates of the in-level panels: the HUD, the pause and failure panels, the results and the
/// driving guide. Positions are in the 1920x1080 design, y up.
/// </summary>
public static class LevelPanels
{
    static readonly UiColor Glass = new(0.09f, 0.11f, 0.16f, 0.72f);
    static readonly UiColor Shadow = new(0, 0, 0, 0.45f);
    static readonly UiColor Danger = UiColor.Hex("#E5484D");

    /// <summary>
    /// Builders are tied to panel types, so a builder has to take the matching panel class. The
    /// replay panel registers its own layout from here.
    /// </summary>
    public static void Register(Engine engine)
    {
        UiBuild.RegisterPanel<LevelHUDPanel>(engine, BuildHud);
        UiBuild.RegisterPanel<PausePanel>(engine, BuildPause);
        UiBuild.RegisterPanel<MissionFailurePanel>(engine, BuildFailure);
        UiBuild.RegisterPanel<SubMissionPanel>(engine, BuildResults);
        ReplayPanelLayout.Register(engine);
        UiBuild.RegisterPanel<UserGuidePanel>(engine, BuildGuide);
    }

    /// <summary>
    /// Used for anchors, positions, sizes and pivots alike, so only the place in the argument list
    /// tells them apart. Anchors and pivots are fractions from 0 to 1; the rest are design units.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Builds the common card from back to front: shadow, paper, coloured band, title. It returns
    /// the card, so callers place their content relative to its middle.
    /// </summary>
    static RectTransform Card(RectTransform parent, string name, Vector2 pos, Vector2 size, UiColor band, string title)
    {
        var card = UiBuild.Rect(parent, name, pos, size);
        UiBuild.RoundedPanel(UiBuild.Rect(card, "Shadow", V(0, -12), size), new UiColor(0, 0, 0, 0.3f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(card, "Paper"), UiStyle.Paper);
        // The anchors span the card's top edge, so the size's zero width means as wide as the
        // card. The band hangs 120 down from that edge.
        var head = UiBuild.Rect(card, "Band", V(0, 1), V(1, 1), Vector2.Zero, V(0, 120), V(0.5f, 1));
        UiBuild.RoundedPanel(head, band, raycast: false);
        // A square strip in the band's own colour over its lower 36 units. It hides the rounded
        // lower corners, so the band meets the paper in a straight line.
        UiBuild.Image(UiBuild.Rect(head, "Foot", V(0, 0), V(1, 0), Vector2.Zero, V(0, 36), V(0.5f, 0)), band, raycast: false);
        UiBuild.Label(UiBuild.Stretch(head, "Title"), title, UiStyle.TitleSize, UiColor.White);
        return card;
    }

    // --- the HUD ---

    static void BuildHud(LevelHUDPanel p, RectTransform root)
    {
        // The information card: level name and the three cup lines; it rises from below the screen.
        var bottom = V(0.5f, 0);
        // The pivot is the card's bottom edge. At y = -460 with a height of 330 its top lies 130
        // below the screen, so nothing shows until the card is moved up.
        var info = UiBuild.Rect(root, "Info", bottom, bottom, V(0, -460), V(1180, 330), V(0.5f, 0));
        p.infoImage = UiBuild.RoundedPanel(info, new UiColor(0.98f, 0.97f, 0.94f, 0.96f), raycast: false);
        var band = UiBuild.Rect(info, "Band", V(0, 1), V(1, 1), Vector2.Zero, V(0, 96), V(0.5f, 1));
        UiBuild.RoundedPanel(band, UiStyle.Accent, raycast: false);
        UiBuild.Image(UiBuild.Rect(band, "Foot", V(0, 0), V(1, 0), Vector2.Zero, V(0, 30), V(0.5f, 0)), UiStyle.Accent, raycast: false);
        p.levelName = UiBuild.Label(UiBuild.Stretch(band, "LevelName"), "", 54, UiColor.White);
        var desc = UiBuild.Rect(info, "LevelInfo", V(0.5f, 1), V(0.5f, 1), V(0, -130), V(1080, 50));
        p.levelInfo = UiBuild.Label(desc, "", UiStyle.SmallSize, UiStyle.InkSoft);
        p.levelMsgTMPs = new TextLabel[3];
        for (int i = 0; i < 3; i++)
        {
            // The line centres lie at -140, -202 and -264, measured from the card's top. The last
            // line, 56 high, ends at -292 and so stays inside the 330 high card.
            float y = -140 - i * 62;
            // A numbered list: in Arabic the numbers stand on the right and the lines read from there.
            var dot = UiBuild.Rect(info, "Bullet" + i, V(0, 1), V(0, 1), V(96, y), V(46, 46));
            dot.MirrorInRightToLeft = true;
            UiBuild.Image(dot, UiStyle.Accent, UiSprites.Disc, raycast: false);
            UiBuild.Label(UiBuild.Stretch(dot, "Number"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, UiColor.White);
            var line = UiBuild.Rect(info, "Msg" + i, V(0, 1), V(0, 1), V(140, y), V(980, 56), V(0, 0.5f));
            line.MirrorInRightToLeft = true;
            p.levelMsgTMPs[i] = UiBuild.Label(line, "", 40, UiStyle.Ink, TextAlign.Left);
        }

        // The level clock: a pill hanging from the top edge.
        var top = V(0.5f, 1);
        // The hidden position is a constant of the panel class, so the layout and the code that
        // moves the clock work from the same value.
        p.levelTimeRect = UiBuild.Rect(root, "LevelTime", top, top, V(0, LevelHUDPanel.ClockHiddenY), V(300, 64));
        UiBuild.RoundedPanel(p.levelTimeRect, Glass, 32, raycast: false);
        UiBuild.Image(UiBuild.Rect(p.levelTimeRect, "Clock", V(0, 0.5f), V(0, 0.5f), V(44, 2), V(50, 50)), UiColor.White, LevelPanelPictures.Clock, raycast: false);
        // Stretches over the whole pill, 60 narrower and shifted 24 to the right. In a pill 300
        // wide it covers 54 to 294, which centres the digits to the right of the clock picture.
        var clock = UiBuild.Rect(p.levelTimeRect, "Seconds", Vector2.Zero, Vector2.One, V(24, 0), V(-60, 0));
        p.levelTimeDown = UiBuild.Label(clock, "", 48, UiColor.White);

        // The pause button, top right; it slides in from beyond the edge.
        var topRight = V(1, 1);
        var pause = UiBuild.Rect(root, "Pause", topRight, topRight, V(LevelHUDPanel.PauseHiddenX, -260), V(112, 112));
        // The disc is the only part of the button that takes the pointer; the two bars drawn on it
        // let clicks through.
        var pauseImg = UiBuild.Image(pause, Glass, UiSprites.Disc);
        UiBuild.Image(UiBuild.Rect(pause, "BarL", V(-14, 0), V(14, 44)), UiColor.White, raycast: false);
        UiBuild.Image(UiBuild.Rect(pause, "BarR", V(14, 0), V(14, 44)), UiColor.White, raycast: false);
        p.pauseButton = pause.GameObject.AddComponent<Button>();
        p.pauseButton.targetGraphic = pauseImg;
        pause.GameObject.AddComponent<AudioButton>();

        // The badges: the run's goal, flush with the right edge under the pause button (left of it the
        // cockpit's gear lever stands); hidden, they wait beyond the edge.
        var right = V(1, 1);
        // The pivot is the left edge, so the x value tells where the container begins, measured
        // from the right edge of the screen. The goal badge inside covers 8 to 186 of its 193
        // units.
        p.levelNotificationContainer = UiBuild.Rect(root, "Badges", right, right, V(LevelHUDPanel.BadgesHiddenX, -400), V(193, 132), V(0, 0.5f));
        var badge = UiBuild.Rect(p.levelNotificationContainer, "Goal", V(0, 0), V(0, 1), V(8, 0), V(178, 0), V(0, 0.5f));
        UiBuild.RoundedPanel(badge, Glass, 28, raycast: false);
        // The caption takes two smaller lines where a translation is longer than the badge.
        var caption = UiBuild.Label(UiBuild.Rect(badge, "Caption", V(0, 1), V(1, 1), V(0, -36), V(-16, 60)), "", 30, UiStyle.PaperShade);
        caption.AutoSize = true;
        caption.MaxFontSize = 30;
        caption.MinFontSize = 22;
        caption.LineSpacing = 0.95f;
        var goal = UiBuild.Label(UiBuild.Rect(badge, "Count", V(0, 0), V(1, 0), V(0, 34), V(-10, 56)), "", 48, UiStyle.Gold);
        // A short swell of 12 percent that does not start by itself: whoever changes the count has
        // to play it.
        var pulse = badge.GameObject.AddComponent<TweenAnimation>();
        pulse.animationType = TweenAnimationType.PunchScale;
        pulse.endValue = new Vector3(0.12f, 0.12f, 0);
        pulse.duration = 0.5f;
        pulse.autoPlay = false;
        // Sits on the panel's root and not on the badge it fills, so it has to be given both
        // labels by reference.
        var goalBadge = root.GameObject.AddComponent<LevelGoalBadge>();
        goalBadge.caption = caption;
        goalBadge.label = goal;

        // The speedometer: bottom centre, between the cockpit's steering and pedal buttons.
        var speedometer = UiBuild.Rect(root, "Speedometer", bottom, bottom, V(0, 24), V(240, 140), V(0.5f, 0));
        UiBuild.RoundedPanel(speedometer, Glass, 36, raycast: false);
        var speed = UiBuild.Label(UiBuild.Rect(speedometer, "Speed", V(0.5f, 1), V(0.5f, 1), V(0, -50), V(220, 84)), "0", 72, UiColor.White);
        UiBuild.Label(UiBuild.Rect(speedometer, "Unit", V(0.5f, 0), V(0.5f, 0), V(0, 24), V(220, 32)), "km/h", 26, UiStyle.PaperShade);

        // The route arrow under the clock: it turns toward the way on, with the metres left to the target.
        var route = UiBuild.Rect(root, "Route", top, top, V(0, -112), V(250, 76));
        UiBuild.RoundedPanel(route, Glass, 38, raycast: false);
        var arrowHolder = UiBuild.Rect(route, "Arrow", V(0, 0.5f), V(0, 0.5f), V(44, 0), V(58, 58));
        // The picture points up when unturned, so a rotation of zero means straight on.
        UiBuild.Image(arrowHolder, UiColor.White, LevelPanelPictures.Heading, raycast: false);
        // Covers 74 to 244 of the 250 wide pill. The arrow's box ends at 73, so the number never
        // runs into it.
        var metres = UiBuild.Label(UiBuild.Rect(route, "Metres", Vector2.Zero, Vector2.One, V(34, 0), V(-80, 0)), "", 40, UiColor.White);
        var readout = root.GameObject.AddComponent<DrivingReadout>();
        readout.speedometer = speedometer;
        readout.speedLabel = speed;
        readout.routeRect = route;
        readout.arrow = arrowHolder;
        readout.distanceLabel = metres;
        p.drivingReadout = readout;
        // Speedometer and route arrow start hidden. The readout component sits on the root and not
        // on either of them, so switching them off does not switch it off as well.
        speedometer.GameObject.SetActive(false);
        route.GameObject.SetActive(false);

        // The 3-2-1 number, with a dark copy behind it so it reads over a bright sky.
        var shadowRt = UiBuild.Rect(root, "PrepTimeShadow", V(10, 176), V(600, 420));
        // Created before the gold number so that it lies behind it, 10 to the right and 14 lower.
        var prepShadow = UiBuild.Label(shadowRt, "", 320, Shadow);
        p.prepTimeDown = UiBuild.Label(UiBuild.Rect(root, "PrepTime", V(0, 190), V(600, 420)), "", 320, UiStyle.Gold);
        // Can only be linked once the front label exists, which is why it comes last. The panel
        // knows only the front label; the shadow gets it as its source.
        shadowRt.GameObject.AddComponent<LabelShadow>().source = p.prepTimeDown;

        // The pause menu: squashed to nothing until the pause button opens it.
        p.pauseHUD = UiBuild.Stretch(root, "PauseMenu");
        // Covers the whole HUD and takes the pointer, so the controls behind it cannot be clicked
        // while the menu is open.
        UiBuild.Image(UiBuild.Stretch(p.pauseHUD, "Dim"), UiStyle.Dim);
        var card = Card(p.pauseHUD, "Card", V(0, 0), V(760, 640), UiStyle.Sky, "暂停");
        p.contineBtn = UiBuild.Button(card, "Continue", "继续游戏", V(0, 90), V(480, 110), UiStyle.Confirm);
        p.retryBtn = UiBuild.Button(card, "Retry", "重新开始", V(0, -50), V(480, 110), UiStyle.Accent);
        p.homeBtn = UiBuild.Button(card, "Home", "返回主页", V(0, -190), V(480, 110), UiStyle.Cancel);
        p.contineBtn.GameObject.AddComponent<DefaultFocus>();
        foreach (var b in new[] { p.contineBtn, p.retryBtn, p.homeBtn }) b.GameObject.AddComponent<AudioButton>();
        // Only y is zero, so the menu is flat and invisible although its objects stay active.
        // Bringing y back to 1 unfolds it.
        p.pauseHUD.LocalScale = new Vector3(1, 0, 1);
    }

    // --- pause and failure ---

    static void BuildPause(PausePanel p, RectTransform root)
    {
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), UiStyle.Dim);
        var card = Card(root, "Card", V(0, 0), V(760, 800), UiStyle.Sky, "游戏暂停");
        // The four buttons are 120 apart and 100 high, which leaves gaps of 20. The first one's
        // top is at 245, below the title band, which ends at 280.
        p.continueBtn = UiBuild.Button(card, "Continue", "继续游戏", V(0, 195), V(480, 100), UiStyle.Confirm);
        p.settingsBtn = UiBuild.Button(card, "Settings", "设置", V(0, 75), V(480, 100), UiStyle.Sky);
        p.retryButton = UiBuild.Button(card, "Retry", "重新开始", V(0, -45), V(480, 100), UiStyle.Accent);
        p.mainMenuBtn = UiBuild.Button(card, "MainMenu", "返回主页", V(0, -165), V(480, 100), UiStyle.Cancel);
        p.continueBtn.GameObject.AddComponent<DefaultFocus>();
        foreach (var b in new[] { p.continueBtn, p.settingsBtn, p.retryButton, p.mainMenuBtn }) b.GameObject.AddComponent<AudioButton>();
        // The hint reads: continue, restart, return to the main page. The numbers index the
        // controls that follow, so {0} is the SOS key and {1} the Pause key, which have these
        // other meanings while the game is paused. {pause} is a named placeholder and takes no
        // entry in the list.
        KeyHints(UiBuild.Rect(card, "Hint", V(0, -290), V(700, 50)), "{pause} 继续 · {0} 重新开始 · {1} 返回主页", UiStyle.SmallSize, UiStyle.InkSoft,
            DriveControl.SOS, DriveControl.Pause);
    }

    static void BuildFailure(MissionFailurePanel p, RectTransform root)
    {
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), UiStyle.Dim);
        var card = Card(root, "Card", V(0, 0), V(900, 620), Danger, "挑战失败");
        // Shows the picture of vehicle 0, whichever one was driven, fitted into the box without
        // stretching.
        UiBuild.Image(UiBuild.Rect(card, "Car", V(0, 110), V(260, 170)), new UiColor(1, 1, 1, 0.9f), Pictures.Vehicle(0), raycast: false).PreserveAspect = true;
        UiBuild.Label(UiBuild.Rect(card, "Text", V(0, -10), V(800, 60)), "车辆离开了赛道，再来一次吧！", UiStyle.BodySize, UiStyle.Ink);
        p.retryBtn = UiBuild.Button(card, "Retry", "再试一次", V(-200, -180), V(340, 110), UiStyle.Confirm);
        p.returnToMainBtn = UiBuild.Button(card, "Return", "返回主页", V(200, -180), V(340, 110), UiStyle.Cancel);
        foreach (var b in new[] { p.retryBtn, p.returnToMainBtn }) b.GameObject.AddComponent<AudioButton>();
        // Cancel leads to the main page while the default focus lies on retry, so confirming
        // straight away plays the level again.
        p.returnToMainBtn.GameObject.AddComponent<CancelButton>();
        p.retryBtn.GameObject.AddComponent<DefaultFocus>();
    }

    // --- results ---

    /// <summary>The results' second button row: its left end (from the middle of the 1920-wide screen), the size of each button and the space between them.</summary>
    public const float ResultsRowLeft = -905f, ResultsRowButtonWidth = 340f, ResultsRowGap = 40f;

    /// <summary>
    /// Two pages and two button groups share the screen. Page 0 and group 0 belong to the time
    /// before the coins are collected, page 1 and group 1 to the time after. The gift stands apart
    /// from both groups.
    /// </summary>
    static void BuildResults(SubMissionPanel p, RectTransform root)
    {
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), new UiColor(0.05f, 0.07f, 0.12f, 0.62f));
        var score = UiBuild.Stretch(root, "ScorePage");
        var done = UiBuild.Stretch(root, "DonePage");
        // The order matters, because the panel picks a page by its index: 0 is the score, 1 the
        // page shown after collecting.
        p.panelArray = new[] { score.GameObject, done.GameObject };

        // Score page: a card on the left for the rows, the cups and coins on the right.
        var left = UiBuild.Rect(score, "Rows", V(0, 0.5f), V(0, 0.5f), V(650, 60), V(1000, 760));
        UiBuild.RoundedPanel(UiBuild.Rect(left, "Shadow", V(0, -12), V(1000, 760)), new UiColor(0, 0, 0, 0.3f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(left, "Paper"), UiStyle.Paper, raycast: false);
        var band = UiBuild.Rect(left, "Band", V(0, 1), V(1, 1), Vector2.Zero, V(0, 130), V(0.5f, 1));
        UiBuild.RoundedPanel(band, UiStyle.Accent, raycast: false);
        UiBuild.Image(UiBuild.Rect(band, "Foot", V(0, 0), V(1, 0), Vector2.Zero, V(0, 36), V(0.5f, 0)), UiStyle.Accent, raycast: false);
        // The text comes from a constant of the panel class, so the first title shown and the one
        // the panel uses stay the same.
        p.titleTMP = UiBuild.Label(UiBuild.Stretch(band, "Title"), SubMissionPanel.CompleteTitle, UiStyle.TitleSize, UiColor.White);

        UiBuild.Label(UiBuild.Rect(left, "TimeCaption", V(0, 1), V(0, 1), V(110, -200), V(200, 60), V(0, 0.5f)), "用时", UiStyle.BodySize, UiStyle.InkSoft, TextAlign.Left);
        p.missionTime = UiBuild.Label(UiBuild.Rect(left, "MissionTime", V(0, 1), V(0, 1), V(300, -200), V(400, 110), V(0, 0.5f)), "00" + SubMissionPanel.TimeSuffix, 96, UiStyle.Ink, TextAlign.Left);

        // The point rows wait beyond the left edge of the screen and slide in to x = 250.
        string[] captions = { "车身损毁", "侧面撞击", "任务评分", "总分" };
        var labels = new TextLabel[4];
        for (int i = 0; i < 4; i++)
        {
            bool total = i == 3;
            // The pivot is the left edge: at x = -1000 a row 800 wide ends at -200, fully off
            // screen. At its final 250 it covers 250 to 1050, centred on the card, which spans 150
            // to 1150. The rows hang on the page and not on the card, so they are drawn over it.
            var row = UiBuild.Rect(score, "Row" + i, V(0, 0.5f), V(0, 0.5f), V(-1000, 110 - i * 110), V(800, 96), V(0, 0.5f));
            UiBuild.RoundedPanel(row, total ? UiStyle.Ink : UiStyle.PaperShade, 24, raycast: false);
            UiBuild.Label(UiBuild.Rect(row, "Caption", V(0, 0.5f), V(0, 0.5f), V(40, 0), V(360, 80), V(0, 0.5f)), captions[i], UiStyle.BodySize, total ? UiColor.White : UiStyle.Ink, TextAlign.Left);
            labels[i] = UiBuild.Label(UiBuild.Rect(row, "Points", V(1, 0.5f), V(1, 0.5f), V(-40, 0), V(360, 80), V(1, 0.5f)), "", total ? 56 : UiStyle.BodySize, total ? UiStyle.Gold : UiStyle.Accent, TextAlign.Right);
        }
        // The rows are matched to the panel's fields by position only. In order the captions mean
        // body damage, side impact, mission score and total, which the field names do not show, so
        // reordering the captions means reordering these lines.
        p.vehicleEnginecoin = labels[0];
        p.vehicleGateP = labels[1];
        p.levelFinishedP = labels[2];
        p.totalP = labels[3];

        // Cups and the bar under them.
        var right = UiBuild.Rect(score, "Reward", V(1, 0.5f), V(1, 0.5f), V(-440, 90), V(760, 600));
        UiBuild.RoundedPanel(UiBuild.Stretch(right, "Back"), new UiColor(0.07f, 0.09f, 0.14f, 0.55f), raycast: false);
        p.cups = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            // The slots stand 230 apart and are 200 wide, which leaves gaps of 30; the middle one
            // is raised by 30.
            var slot = UiBuild.Rect(right, "Cup" + i, V(-230 + i * 230, 90 + (i == 1 ? 30 : 0)), V(200, 200));
            slot.MirrorInRightToLeft = true; // the cups light up the way the bar under them fills
            UiBuild.Image(slot, UiColor.White, LevelPanelPictures.CupSlot, raycast: false);
            var gold = UiBuild.Rect(slot, "Gold", Vector2.Zero, V(200, 200));
            p.cups[i] = UiBuild.Image(gold, UiColor.White, LevelPanelPictures.Cup, raycast: false);
            // The gold cup lies over the grey slot at zero scale, so only the slot is seen at
            // first. Playing the animation brings it to full size, and OutBack lets it overshoot a
            // little before it settles. It does not play by itself, so an unearned cup simply
            // stays grey.
            gold.LocalScale = Vector3.Zero;
            var pop = gold.GameObject.AddComponent<TweenAnimation>();
            pop.animationType = TweenAnimationType.Scale;
            pop.endValue = Vector3.One;
            pop.duration = 0.45f;
            pop.ease = Ease.OutBack;
            pop.autoPlay = false;
        }
        var barBack = UiBuild.Rect(right, "Bar", V(0, -90), V(680, 34));
        UiBuild.RoundedPanel(barBack, new UiColor(0.05f, 0.07f, 0.12f, 0.8f), 17, raycast: false);
        p.cupSlider = UiBuild.Image(UiBuild.Stretch(barBack, "Fill", 5), UiStyle.Gold, raycast: false);
        // As a filled image the bar shows only a share of its width, from 0 for empty to 1 for
        // full, so progress is set through FillAmount and not by resizing.
        p.cupSlider.Type = ImageType.Filled;
        p.cupSlider.FillMethod = FillMethod.Horizontal;
        p.cupSlider.FillAmount = 0;

        var coins = UiBuild.Rect(right, "Coins", V(0, -200), V(680, 100));
        UiBuild.RoundedPanel(coins, UiStyle.Bar, 50, raycast: false);
        UiBuild.Image(UiBuild.Rect(coins, "Coin", V(0, 0.5f), V(0, 0.5f), V(60, 0), V(80, 80)), UiColor.White, UiSprites.Coin, raycast: false);
        // Three boxes side by side that never meet: the coins, "with video" and three times the coins
        // (up to five digits each).
        p.totalCoin = UiBuild.Label(UiBuild.Rect(coins, "TotalCoin", V(0, 0.5f), V(0, 0.5f), V(120, 0), V(180, 80), V(0, 0.5f)), "0", 56, UiColor.White, TextAlign.Left);
        // In the 680 wide bar the coins take 120 to 300, this caption 310 to 460 and the tripled
        // amount 470 to 640. The gaps are only 10, so widening one box means moving the others.
        UiBuild.Label(UiBuild.Rect(coins, "Video", V(1, 0.5f), V(1, 0.5f), V(-295, 0), V(150, 60)), "视频领取", UiStyle.SmallSize, UiStyle.PaperShade);
        p.thribleTotalCoin = UiBuild.Label(UiBuild.Rect(coins, "ThribleCoin", V(1, 0.5f), V(1, 0.5f), V(-40, 0), V(170, 80), V(1, 0.5f)), "0", 56, UiStyle.Gold, TextAlign.Right);
        // Under the coins, once the video has paid: what it paid and what collecting adds.
        p.videoNoteTMP = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(right, "VideoNote", V(0, -273), V(740, 44)), "", UiStyle.SmallSize - 4, UiStyle.Gold), 18);

        // Page shown after collecting.
        var doneCard = Card(done, "Card", V(0, 120), V(900, 480), UiStyle.Confirm, "领取成功");
        UiBuild.Image(UiBuild.Rect(doneCard, "Coin", V(0, 30), V(150, 150)), UiColor.White, UiSprites.Coin, raycast: false);
        UiBuild.Label(UiBuild.Rect(doneCard, "Text", V(0, -120), V(800, 70)), "金币已存入钱包", UiStyle.BodySize, UiStyle.Ink);

        // Button groups: 0 collect, video, gift; 1 next level (first child), home.
        var group0 = UiBuild.Rect(root, "Buttons0", V(0.5f, 0), V(0.5f, 0), V(0, 110), V(1800, 140));
        // Takes up exactly the same place as the first group, so only one of them may be active at
        // a time.
        var group1 = UiBuild.Rect(root, "Buttons1", V(0.5f, 0), V(0.5f, 0), V(0, 110), V(1800, 140));
        p.buttonArrays = new[] { group0.GameObject, group1.GameObject };
        p.contineButton = UiBuild.Button(group0, "Collect", "领取", V(-150, 0), V(360, 120), UiStyle.Confirm);
        // Looks up the label that UiBuild.Button creates under the name Caption. If that name
        // changes, Find returns null and the build fails here.
        p.collectTMP = p.contineButton.Transform.Find("Caption")!.GameObject.GetComponent<TextLabel>();
        p.adCoinBtn = UiBuild.Button(group0, "Video", "三倍领取", V(290, 0), V(400, 120), UiStyle.Accent);
        p.contineButton.GameObject.AddComponent<DefaultFocus>();
        var pulse = p.adCoinBtn.GameObject.AddComponent<TweenAnimation>();
        pulse.animationType = TweenAnimationType.Scale;
        pulse.endValue = new Vector3(1.06f, 1.06f, 1f);
        pulse.duration = 0.6f;
        // -1 repeats without end, and Yoyo runs every second pass backward, so the button breathes
        // between its normal size and 6 percent more.
        pulse.loops = -1;
        pulse.loopType = LoopType.Yoyo;
        pulse.ease = Ease.InOutQuad;
        // The gift box stays on offer after collecting: it belongs to neither button group.
        var giftSlot = UiBuild.Rect(root, "GiftSlot", V(0.5f, 0), V(0.5f, 0), V(0, 110), V(1800, 140));
        var giftRt = UiBuild.Rect(giftSlot, "Gift", V(760, 0), V(150, 150));
        // Created before the face so that it lies behind it. It is 80 wider, so a ring of 40 shows
        // all round.
        var glow = UiBuild.Rect(giftRt, "HightLight", Vector2.Zero, V(230, 230));
        UiBuild.Image(glow, new UiColor(1f, 0.86f, 0.35f, 0.45f), UiSprites.Disc, raycast: false);
        p.hightLight = glow.GameObject;
        var giftImg = UiBuild.Image(UiBuild.Rect(giftRt, "Face", Vector2.Zero, V(150, 150)), UiStyle.Gold, UiSprites.Disc);
        UiBuild.Label(UiBuild.Stretch(giftRt, "Caption"), "礼盒", UiStyle.BodySize, UiColor.White);
        p.getGiftBtn = giftRt.GameObject.AddComponent<Button>();
        p.getGiftBtn.targetGraphic = giftImg;
        var finger = UiBuild.Rect(giftRt, "Finger", V(0, 150), V(110, 82));
        UiBuild.Image(finger, UiStyle.Gold, LevelPanelPictures.Arrow, raycast: false);
        // The arrow picture points right; a turn of -90 degrees makes it point down at the gift
        // below it.
        finger.LocalEulerAngles = new Vector3(0, 0, -90);
        var bob = finger.GameObject.AddComponent<TweenAnimation>();
        bob.animationType = TweenAnimationType.AnchorPos;
        // Relative to the start, so the finger moves between 150 and 132 above the gift's middle.
        bob.endValue = new Vector3(0, -18, 0);
        bob.isRelative = true;
        bob.duration = 0.5f;
        bob.loops = -1;
        bob.loopType = LoopType.Yoyo;
        p.finger = finger.GameObject;
        // Replay, home, retry, next level: four buttons of one size, evenly spaced, clear of the screen's
        // left edge and of the gift box on the right.
        var rowButton = V(ResultsRowButtonWidth, 120);
        // Gives the centre of button i, counted from the left: -735, -355, 25 and 405. The first
        // button begins at -905, which is 55 from the screen's left edge, and the last ends at
        // 575, clear of the gift's glow, which begins at 645. The position depends on the index
        // alone, so the order of creation is free for other needs.
        float RowX(int i) => ResultsRowLeft + ResultsRowButtonWidth / 2 + i * (ResultsRowButtonWidth + ResultsRowGap);
        // The next-level button stays the group's first child: the last level hides that child.
        p.nextLevelBtn = UiBuild.Button(group1, "NextLevel", "下一关", V(RowX(3), 0), rowButton, UiStyle.Confirm);
        p.returnMainBtn = UiBuild.Button(group1, "Return", "返回主页", V(RowX(1), 0), rowButton, UiStyle.Cancel);
        p.retryBtn = UiBuild.Button(group1, "Retry", "再玩一次", V(RowX(2), 0), rowButton, UiStyle.Accent);
        p.replayBtn = UiBuild.Button(group1, "Replay", ReplayTexts.Replay, V(RowX(0), 0), rowButton, UiStyle.Sky);
        foreach (var b in new[] { p.contineButton, p.adCoinBtn, p.getGiftBtn, p.nextLevelBtn, p.returnMainBtn, p.retryBtn, p.replayBtn }) b.GameObject.AddComponent<AudioButton>();
        // Once the coins are collected Esc goes home (before, it leaves nothing behind unclaimed).
        p.returnMainBtn.GameObject.AddComponent<CancelButton>();
        // Each group has a default focus of its own, Collect in the first and the next level here,
        // so a keyboard or pad player has a starting point after the switch.
        p.nextLevelBtn.GameObject.AddComponent<DefaultFocus>();
    }

    // --- the driving guide ---

    static void BuildGuide(UserGuidePanel p, RectTransform root)
    {
        // The list order is the order of the pages in the panel. The index given to each page has
        // to match its place here, because it sets the page's name and the number in its footer.
        var pages = new List<Button>();
        // Throttle and brake. The arrow is anchored to the bottom right corner, where the pedals
        // are, and its angle of 0 makes it point right. In the key line {0} and {1} stand for the
        // controls listed at the end, in that order.
        pages.Add(GuidePage(root, 0, "油门与刹车", "按住绿色油门前进，按住红色刹车减速；停稳后继续按刹车就会倒车。",
            LevelPanelPictures.Pedals, V(560, 220), V(1, 0), V(-600, 160), 0f, CockpitPart.Pedals,
            "键盘：按住 {0} 油门，按住 {1} 刹车/倒车", DriveControl.Throttle, DriveControl.Brake));
        // Steering. The arrow is anchored to the bottom left corner and turned by -90 degrees, so
        // it points down at the buttons.
        pages.Add(GuidePage(root, 1, "转向", "按住左、右按钮转动方向盘，松开后车轮自动回正。",
            LevelPanelPictures.Steering, V(520, 280), V(0, 0), V(285, 330), -90f, CockpitPart.Steering,
            "键盘：按住 {0} / {1} 转向", DriveControl.SteerLeft, DriveControl.SteerRight));
        // Gears and camera. Four controls fill {0} to {3}, so adding one in the middle shifts the
        // numbers in the text.
        pages.Add(GuidePage(root, 2, "挡位与视角", "拨动挡杆切换 前进(D) / 空挡(N) / 倒车(R)；右上角按钮切换视角。",
            LevelPanelPictures.Lever, V(170, 280), V(1, 0), V(-470, 560), 0f, CockpitPart.Lever,
            "键盘：{0} 前进 · {1} 空挡 · {2} 倒车 · {3} 切换视角",
            DriveControl.DriveGear, DriveControl.NeutralGear, DriveControl.ReverseGear, DriveControl.Camera));
        // The lever stands right of the middle: that page's card steps aside so its arrow stays clear of the text.
        ((RectTransform)pages[2].Transform.Find("Card")!).AnchoredPosition += V(-180, 0);
        // The keyboard page points at no control on the screen, so it has a builder of its own.
        pages.Add(KeyboardPage(root, 3));
        p.pages = pages.ToArray();
    }

    /// <summary>One page: a dimmed screen with a card (picture, title, text) and an arrow at the control it explains.</summary>
    static Button GuidePage(RectTransform root, int index, string title, string text, Sprite picture, Vector2 pictureSize,
        Vector2 arrowAnchor, Vector2 arrowAt, float arrowAngle, CockpitPart pointsAt, string keys, params DriveControl[] controls)
    {
        var page = UiBuild.Stretch(root, "Page" + index);
        // The dimmed background covers the screen and is the part that takes the pointer. The card
        // and its pictures let it through, so a click anywhere turns the page.
        var dimImg = UiBuild.Image(page, new UiColor(0.03f, 0.05f, 0.09f, 0.55f));
        var card = UiBuild.Rect(page, "Card", V(0, 150), V(1100, 640));
        UiBuild.RoundedPanel(card, UiStyle.Bar, raycast: false);
        UiBuild.Label(UiBuild.Rect(card, "Title", V(0, 260), V(1000, 80)), title, UiStyle.TitleSize, UiStyle.Gold);
        UiBuild.Image(UiBuild.Rect(card, "Picture", V(0, 70), pictureSize), UiColor.White, picture, raycast: false).PreserveAspect = true;
        var body = UiBuild.Label(UiBuild.Rect(card, "Text", V(0, -150), V(1000, 110)), text, 40, UiColor.White);
        body.LineSpacing = 1.1f;
        // The same controls on the keyboard, as the player bound them.
        var keyLine = UiBuild.Rect(card, "Keys", V(0, -252), V(1000, 64));
        UiBuild.RoundedPanel(keyLine, new UiColor(1, 1, 1, 0.1f), 32, raycast: false);
        KeyHints(UiBuild.Stretch(keyLine, "Text", 8), keys, 36, UiStyle.Gold, controls);
        var footer = Footer(page, index);
        // NaN stands for a page without an arrow. It needs IsNaN, since NaN is not equal even to
        // itself. The pages built above all pass a real angle.
        if (!float.IsNaN(arrowAngle))
        {
            var arrow = UiBuild.Rect(page, "Arrow", arrowAnchor, arrowAnchor, arrowAt, V(128, 96));
            UiBuild.Image(arrow, UiStyle.Gold, LevelPanelPictures.Arrow, raycast: false);
            arrow.LocalEulerAngles = new Vector3(0, 0, arrowAngle);
            arrow.GameObject.AddComponent<GuideArrow>().target = pointsAt;
            var bob = arrow.GameObject.AddComponent<TweenAnimation>();
            bob.animationType = TweenAnimationType.AnchorPos;
            float rad = arrowAngle * MathF.PI / 180f; // it nods the way it points
            // Turns the angle into a direction 24 units long. At 0 degrees the arrow nods by (24,
            // 0), to the right; at -90 by (0, -24), downward.
            bob.endValue = new Vector3(MathF.Cos(rad) * 24f, MathF.Sin(rad) * 24f, 0);
            bob.isRelative = true;
            bob.duration = 0.45f;
            bob.loops = -1;
            bob.loopType = LoopType.Yoyo;
        }
        // The button sits on the page itself, so the panel can treat each page as one large
        // button.
        var button = page.GameObject.AddComponent<Button>();
        button.targetGraphic = dimImg;
        button.focusFrame = footer; // the whole page is the button: the ring goes round its "continue" bar
        return button;
    }

    /// <summary>
    /// Built like GuidePage, with key caps in place of a picture and no arrow. It ends with the
    /// same button, target graphic and focus frame, so the panel can handle it like the other
    /// pages.
    /// </summary>
    static Button KeyboardPage(RectTransform root, int index)
    {
        var page = UiBuild.Stretch(root, "Page" + index);
        var dimImg = UiBuild.Image(page, new UiColor(0.03f, 0.05f, 0.09f, 0.7f));
        var card = UiBuild.Rect(page, "Card", V(0, 100), V(1300, 660));
        UiBuild.RoundedPanel(card, UiStyle.Bar, raycast: false);
        UiBuild.Label(UiBuild.Rect(card, "Title", V(0, 260), V(1200, 80)), "键盘操作", UiStyle.TitleSize, UiStyle.Gold);
        // W above A S D, then the gear keys, F and Esc, each with what it does.
        Key(card, DriveControl.Throttle, V(-390, 130));
        // The caps stand 110 apart and are 96 wide, so 14 is left between them. The brake key sits
        // right below the throttle key, as on a keyboard.
        Key(card, DriveControl.SteerLeft, V(-500, 20));
        Key(card, DriveControl.Brake, V(-390, 20));
        Key(card, DriveControl.SteerRight, V(-280, 20));
        UiBuild.Label(UiBuild.Rect(card, "Wasd", V(-390, -80), V(440, 60)), "油门 · 转向 · 刹车/倒车", UiStyle.SmallSize, UiColor.White);
        (string key, DriveControl[] controls, string what)[] more =
        {
            ("{0} {1} {2}", new[] { DriveControl.DriveGear, DriveControl.NeutralGear, DriveControl.ReverseGear }, "前进 / 空挡 / 倒车挡"),
            ("{0}", new[] { DriveControl.Camera }, "切换视角"),
            ("{0}", new[] { DriveControl.SOS }, "求救：回到路上"),
            ("Esc", Array.Empty<DriveControl>(), "暂停游戏"),
            ("{0}", new[] { DriveControl.Pause }, "返回主页"),
        };
        // Five rows, 90 apart, from 180 down to -180. The Esc row has fixed text and no controls,
        // so there is nothing to replace in it. As in the pause panel's hint, the Pause control is
        // explained as the way back to the main page.
        for (int i = 0; i < more.Length; i++)
        {
            float y = 180 - i * 90;
            // Anchored to the card's left edge, with the cap's centre at x = 800. The first cap is
            // wider because it names three keys; it ends at 910, and the explanations start at 950
            // and end at 1280 in a card 1300 wide.
            var cap = UiBuild.Rect(card, "Cap" + i, V(0, 0.5f), V(0, 0.5f), V(800, y), V(i == 0 ? 220 : 130, 84));
            UiBuild.RoundedPanel(cap, UiStyle.Paper, 18, raycast: false);
            var keyText = UiBuild.Label(UiBuild.Stretch(cap, "Key", 6), more[i].key, 40, UiStyle.Ink);
            UiBuild.FitOneLine(keyText);
            KeyboardHint(keyText, more[i].key, more[i].controls);
            UiBuild.FitOneLine(UiBuild.Label(UiBuild.Rect(card, "What" + i, V(0, 0.5f), V(0, 0.5f), V(950, y), V(330, 60), V(0, 0.5f)),
                more[i].what, 40, UiColor.White, TextAlign.Left));
        }
        UiBuild.Label(UiBuild.Rect(card, "Pad", V(0, -255), V(1200, 60)), "手柄：左摇杆驾驶，Start 暂停", UiStyle.SmallSize, UiStyle.PaperShade);
        var footer = Footer(page, index);
        var button = page.GameObject.AddComponent<Button>();
        button.targetGraphic = dimImg;
        button.focusFrame = footer;
        return button;
    }

    static void Key(RectTransform parent, DriveControl control, Vector2 at)
    {
        var cap = UiBuild.Rect(parent, "Key" + control, at, V(96, 96));
        // The same shape as the top, set 8 lower and drawn first. Only its lower edge shows, which
        // makes the cap look raised.
        UiBuild.RoundedPanel(UiBuild.Rect(cap, "Side", V(0, -8), V(96, 96)), UiStyle.PaperShade, 18, raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(cap, "Top"), UiStyle.Paper, 18, raycast: false);
        // A bound key may have a long name, so the text has to shrink to fit the cap.
        var letter = UiBuild.FitOneLine(UiBuild.Label(UiBuild.Stretch(cap, "Letter", 4), "{0}", 52, UiStyle.Ink));
        KeyboardHint(letter, "{0}", control);
    }

    /// <summary>A line naming the keys of some controls, as bound, in the current language.</summary>
    static TextLabel KeyHints(RectTransform rt, string format, float size, UiColor color, params DriveControl[] controls)
    {
        // The label starts with the raw format, placeholders included. KeyHintLabel on the same
        // object keeps the format and the controls, so the line can be written again when a
        // binding or the language changes.
        var label = UiBuild.FitOneLine(UiBuild.Label(rt, format, size, color));
        var hint = rt.GameObject.AddComponent<KeyHintLabel>();
        hint.format = format;
        hint.controls = controls;
        return label;
    }

    /// <summary>A key cap's letter: the keyboard binding alone.</summary>
    static void KeyboardHint(TextLabel label, string format, params DriveControl[] controls)
    {
        // Takes a label that already exists, unlike KeyHints, which creates one, so the caller
        // chooses its box and size. The format is handed over again because the component keeps
        // its own copy of the text to fill.
        var hint = label.GameObject.AddComponent<KeyHintLabel>();
        hint.format = format;
        hint.controls = controls;
        hint.keyboardOnly = true;
    }

    /// <summary>
    /// The bar that says to tap the screen or press Enter to continue. The index counts from 0, so
    /// page 3 shows 4/4. The rectangle is returned so that the page can use it as its focus frame.
    /// </summary>
    static RectTransform Footer(RectTransform page, int index)
    {
        var hint = UiBuild.Rect(page, "Next", V(0, -250), V(900, 70));
        UiBuild.RoundedPanel(hint, UiStyle.Accent, 35, raycast: false);
        UiBuild.Label(UiBuild.Stretch(hint, "Text"), $"点击屏幕或按 Enter 继续  ({index + 1}/{GuidePageCount})", 38, UiColor.White);
        return hint;
    }

    /// <summary>
    /// Has to equal the number of pages BuildGuide adds. Only the footers use it here and nothing
    /// compares the two, so a new page means raising it by hand.
    /// </summary>
    public const int GuidePageCount = 4;
}
