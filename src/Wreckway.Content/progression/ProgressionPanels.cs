/*
 * Builds the widget trees of seven screens in code. Register pairs a panel class with a builder,
 * and the builder gets the panel component and its root, adds children and stores the ones the
 * panel will drive in the panel's fields. Captions that never vary are written here, while names,
 * prices and rewards start empty for the panel to fill. Five of the screens start from Dialog; the
 * garage and the task screen lay out their own root and also hand over an inactive row or card as
 * a pattern to copy. Child order, child names and array indexes are part of the contract with the
 * panels, so rearranging a builder can break the code that looks its parts up.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The templates of the garage, the gift box, the task screen, the coin offer, the promotion and the newcomer gifts.</summary>
public static class ProgressionPanels
{
    /// <summary>
    /// The type argument has to match the first parameter of the builder beside it. A new screen
    /// needs a line here and a builder taking the panel and its root.
    /// </summary>
    public static void Register(Engine engine)
    {
        UiBuild.RegisterPanel<VehicleLibPanel>(engine, BuildVehicleLib);
        UiBuild.RegisterPanel<GiftPanel>(engine, BuildGift);
        UiBuild.RegisterPanel<TaskPanel>(engine, BuildTask);
        UiBuild.RegisterPanel<ADCoinPanel>(engine, BuildAdCoin);
        UiBuild.RegisterPanel<ProMotionPanel>(engine, BuildPromotion);
        UiBuild.RegisterPanel<UserGiftPanel>(engine, BuildUserGift);
        UiBuild.RegisterPanel<NewGuestPanel>(engine, BuildNewGuest);
    }

    static readonly UiColor Night = UiColor.Hex("#1B2333");
    /// <summary>
    /// The trough colour behind both kinds of progress display: the garage's stat bars and the task
    /// rows' sliders.
    /// </summary>
    static readonly UiColor Track = UiColor.Hex("#D9D2C3");

    /// <summary>A dimmed screen with a paper card and a coloured title band; returns the card.</summary>
    static RectTransform Dialog(RectTransform root, Vector2 size, string title, UiColor band, bool dimBlocks = true)
    {
        // Made before the card so that it lies beneath it. With dimBlocks on, it takes the presses
        // that land beside the card, and the screen below does not get them.
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), UiStyle.Dim, raycast: dimBlocks);
        var card = UiBuild.Rect(root, "Card", Vector2.Zero, size);
        // The same size as the card but 12 lower, and made before the paper, which covers it
        // except for a strip along the bottom edge.
        UiBuild.RoundedPanel(UiBuild.Rect(card, "Shadow", new Vector2(0, -12), size), new UiColor(0, 0, 0, 0.25f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(card, "Paper"), UiStyle.Paper);
        // Anchored to both top corners with a width delta of 0, so the band follows the card's
        // width; only its height of 120 is fixed.
        var b = UiBuild.Rect(card, "Band", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 120), new Vector2(0.5f, 1));
        UiBuild.RoundedPanel(b, band, raycast: false);
        // The rounded band would show rounded lower corners against the paper. This plain strip in
        // the same colour squares them off, leaving only the top rounded.
        UiBuild.Image(UiBuild.Rect(b, "BandFoot", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 36), new Vector2(0.5f, 0)), band, raycast: false);
        UiBuild.Label(UiBuild.Stretch(b, "Title"), title, UiStyle.TitleSize, UiColor.White);
        return card;
    }

    /// <summary>
    /// Passes the Rewards sheet, so the text may hold inline sprite tags such as the coin. Labels
    /// made straight through UiBuild.Label lack it unless they name a sheet themselves.
    /// </summary>
    static TextLabel Text(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, UiColor color, TextAlign align = TextAlign.Center)
        => UiBuild.Label(UiBuild.Rect(parent, name, pos, size), text, fontSize, color, align, sheet: UiSprites.Rewards);

    /// <summary>
    /// The size is a box to fit into, not the final shape, because the aspect is preserved. Without
    /// raycasts the picture does not take presses from a button behind it. A null sprite leaves the
    /// picture for the panel to set.
    /// </summary>
    static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, Sprite? sprite = null)
    {
        var img = UiBuild.Image(UiBuild.Rect(parent, name, pos, size), UiColor.White, sprite, raycast: false);
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>
    /// Returns the fill, not the track: the caller sets FillAmount between 0 and 1, while the
    /// object called name is the track around it. Rounding by half the height gives round ends, 15
    /// for a bar 30 high.
    /// </summary>
    static Image Bar(Transform parent, string name, Vector2 pos, Vector2 size, UiColor color)
    {
        var back = UiBuild.Rect(parent, name, pos, size);
        UiBuild.RoundedPanel(back, Track, size.Y * 0.5f, raycast: false);
        var fill = UiBuild.Image(UiBuild.Stretch(back, "Fill", 4), color, raycast: false);
        // FillAmount has an effect only on a Filled image, so the type is set along with the
        // method and the starting amount.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    static void BuildVehicleLib(VehicleLibPanel p, RectTransform root)
    {
        // The showroom stays visible in the middle; the top bar, an info card and the card strip frame it.
        var top = UiBuild.Rect(root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 140), new Vector2(0.5f, 1));
        UiBuild.Image(top, new UiColor(0.07f, 0.09f, 0.14f, 0.55f), raycast: false);
        // The position given here is provisional; the Anchor call below pins the button to the top
        // left corner. Its y of -70 is the middle line of the 140 high top bar, shared with the
        // title and the wallet.
        p.backBtn = UiBuild.Button(root, "Back", "返回", Vector2.Zero, new Vector2(220, 96), UiStyle.Cancel);
        Anchor(p.backBtn, new Vector2(0, 1), new Vector2(150, -70));
        ((RectTransform)p.backBtn.Transform).MirrorInRightToLeft = true; // where a right-to-left reader looks for "back"
        p.backBtn.GameObject.AddComponent<AudioButton>();
        p.backBtn.GameObject.AddComponent<CancelButton>(); // Esc and the pad's B go back to the menu
        UiBuild.Label(UiBuild.Rect(root, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(600, 100)), "车库", UiStyle.TitleSize, UiColor.White);
        // The wallet swaps corners with the back button in Arabic.
        ((RectTransform)UiBuild.CoinBar(root, new Vector2(1, 1), new Vector2(-230, -70)).Transform).MirrorInRightToLeft = true;

        var info = UiBuild.Rect(root, "Info", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-310, 130), new Vector2(540, 560));
        UiBuild.RoundedPanel(info, new UiColor(0.98f, 0.97f, 0.94f, 0.94f));
        p.vehicleNameTMP = Text(info, "Name", "", new Vector2(0, 215), new Vector2(500, 90), 58, UiStyle.Ink);
        // Captions, colours and bars share one index, and the panel's fields are assigned in the
        // same order after the loop. Reordering one list alone would put a value under the wrong
        // caption.
        string[] stats = { "速度", "加速", "防御", "扭矩" };
        var bars = new Image[4];
        UiColor[] colors = { UiStyle.Accent, UiStyle.Gold, UiStyle.Sky, UiStyle.Confirm };
        for (int i = 0; i < 4; i++)
        {
            // Rows go down in steps of 72: 120, 48, -24 and -96. A fifth row would land at -168,
            // on top of the buy button.
            float y = 120 - i * 72;
            // Room for "Acceleration" or "Beschleunigung" on one line; the bars take the rest.
            // In Arabic the name stands right of its bar, which fills from the right.
            var stat = Text(info, "Stat" + i, stats[i], new Vector2(-170, y), new Vector2(170, 60), UiStyle.SmallSize, UiStyle.InkSoft, TextAlign.Left);
            stat.RectTransform.MirrorInRightToLeft = true;
            // Bar gives back the fill, so the track, which is the part to mirror, is looked up
            // afterwards by the name given here.
            bars[i] = Bar(info, "Bar" + i, new Vector2(82, y), new Vector2(296, 30), colors[i]);
            ((RectTransform)info.Find("Bar" + i)!).MirrorInRightToLeft = true;
        }
        // Despite the TMP endings these four fields hold the fill images, not text; the panel
        // shows a stat through FillAmount.
        p.vehicleMaxSpeedTMP = bars[0];
        p.vehicleMaxAccelerationTMP = bars[1];
        p.vehicleDefendTMP = bars[2];
        p.vehicleTorqueTMP = bars[3];

        p.buyBtn = UiBuild.Button(info, "Buy", "", new Vector2(0, -200), new Vector2(440, 112), UiStyle.Confirm);
        p.buyBtn.GameObject.AddComponent<AudioButton>();
        // Relies on UiBuild.Button naming its label "Caption". The label's own text stays empty
        // and it serves as the parent of the coin, the price and the word for buying, so the three
        // belong to the caption as one group.
        var caption = p.buyBtn.Transform.Find("Caption")!;
        caption.GameObject.GetComponent<TextLabel>()!.Text = "";
        var coin = UiBuild.Rect(caption, "Coin", new Vector2(-150, 0), new Vector2(64, 64));
        UiBuild.Image(coin, UiColor.White, UiSprites.Coin, raycast: false);
        // Pivoted on its left edge, so the digits start at a fixed distance from the coin. The
        // coin ends at -150 + 32 = -118, the price runs from -110 to 60, and the word beside it
        // begins at 60.
        p.vehicleGoodsTMP = UiBuild.Label(UiBuild.Rect(caption, "Price", UiBuild.Center, UiBuild.Center, new Vector2(-110, 0), new Vector2(170, 80), new Vector2(0, 0.5f)), "", UiStyle.ButtonSize, UiColor.White, TextAlign.Left);
        UiBuild.Label(UiBuild.Rect(caption, "Buy", new Vector2(130, 0), new Vector2(140, 80)), "购买", UiStyle.ButtonSize, UiColor.White);
        // Takes the same place as the buy button. Both are left active here, so the panel has to
        // show one and hide the other according to ownership.
        var owned = UiBuild.Rect(info, "Owned", new Vector2(0, -200), new Vector2(440, 100));
        UiBuild.RoundedPanel(owned, UiColor.Hex("#E3F4E8"), 30, raycast: false);
        UiBuild.Label(UiBuild.Stretch(owned, "Text"), "已拥有 · 正在使用", UiStyle.BodySize, UiColor.Hex("#2E8F52"));
        p.ownedTag = owned.GameObject;

        // The card strip along the bottom, scrolled sideways.
        var strip = UiBuild.Rect(root, "Strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(-80, 250), new Vector2(0.5f, 0.5f));
        UiBuild.RoundedPanel(strip, new UiColor(0.07f, 0.09f, 0.14f, 0.6f), 30);
        // Inset by 16 so that cards are clipped by the mask before they reach the strip's rounded
        // edge.
        var viewport = UiBuild.Stretch(strip, "Viewport", 16);
        viewport.GameObject.AddComponent<RectMask>();
        // Invisible, but it gives the viewport a surface to hit, so a drag that begins in a gap
        // between cards still scrolls.
        UiBuild.Image(viewport, UiColor.Clear);
        // Fixed to the left edge with a left pivot, so a change of width extends it to the right
        // and the first card stays put. Eight cards of 250 with gaps of 20 take 2160 of the 2200.
        var content = UiBuild.Rect(viewport, "Content", new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(2200, 0), new Vector2(0, 0.5f));
        var scroll = strip.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.vertical = false;
        p.content = content;
        // Parented to the root rather than to the content, so the pattern does not count among the
        // strip's cards.
        p.libCardTemplate = BuildLibCard(root);
    }

    public static readonly Vector2 LibCardSize = new(250, 200);
    public const float LibCardGap = 20;

    /// <summary>A card: the picture (child 0), the name, a lock for unowned vehicles, marks for the driven and the shown one.</summary>
    static GameObject BuildLibCard(RectTransform root)
    {
        // Anchor and pivot are both at the left middle, so a card's x is simply the distance of
        // its left edge from the left edge of its parent.
        var card = UiBuild.Rect(root, "LibCard", new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, LibCardSize, new Vector2(0, 0.5f));
        var hit = UiBuild.RoundedPanel(card, UiColor.Hex("#F4EFE6"), 22);
        // Has to be made before the other children: anything added to the card earlier would push
        // the picture off index 0.
        Picture(card, "Picture", new Vector2(0, 18), new Vector2(230, 144));
        var name = UiBuild.Label(UiBuild.Rect(card, "Name", new Vector2(0, -70), new Vector2(230, 44)), "", 30, UiStyle.Ink);
        name.Wrap = false;
        // Stretched along the bottom edge with a width delta of -40, which makes it 210 wide on a
        // 250 card. Being 8 high and centred 4 up, it rests exactly on the edge.
        var selected = UiBuild.Rect(card, "Selected", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 4), new Vector2(-40, 8), new Vector2(0.5f, 0.5f));
        UiBuild.RoundedPanel(selected, UiStyle.Accent, 4, raycast: false);
        // A pill in the corner, wide enough for "Locked" in every language (one character in Chinese).
        var lockRt = UiBuild.Rect(card, "Lock", new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -10), new Vector2(150, 40), new Vector2(1, 1));
        UiBuild.RoundedPanel(lockRt, UiStyle.Cancel, 20, raycast: false);
        var lockText = UiBuild.Stretch(lockRt, "Text");
        // Keeps 10 free at both sides, so a long translation does not run into the pill's round
        // ends.
        lockText.Stretch(10, 0, 10, 0);
        UiBuild.Label(lockText, "锁", 24, UiColor.White);
        // A pill in the other corner, as wide as the lock's ("In use" is long in some languages).
        var driven = UiBuild.Rect(card, "Driven", new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -10), new Vector2(150, 38), new Vector2(0, 1));
        // The two pills cannot be shown together: on a 250 wide card this one covers 12 to 162 and
        // the lock 88 to 238. The panel should treat locked and in use as exclusive.
        UiBuild.RoundedPanel(driven, UiStyle.Confirm, 19, raycast: false);
        var drivenText = UiBuild.Stretch(driven, "Text");
        drivenText.Stretch(10, 0, 10, 0);
        UiBuild.Label(drivenText, "使用中", 22, UiColor.White);
        var b = card.GameObject.AddComponent<Button>();
        // The card's background is the graphic the button tints and the surface that takes the
        // press; the picture and the marks are made without raycasts.
        b.targetGraphic = hit;
        card.GameObject.AddComponent<AudioButton>();
        // Inactive because this object is a pattern to copy, not a card to be seen.
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    /// <summary>
    /// Sets both anchors to one point, so the position is measured from there and the size no
    /// longer depends on the parent. Pivot and size are left alone. The component must sit on a
    /// RectTransform, or the cast throws.
    /// </summary>
    static void Anchor(Component c, Vector2 anchor, Vector2 pos)
    {
        var rt = (RectTransform)c.Transform;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = pos;
    }

    /// <summary>
    /// The two front faces are inset by 10, which leaves 260 of the 280 width; the amount, picture
    /// and name boxes are cut to that 260.
    /// </summary>
    public static readonly Vector2 GiftCardSize = new(280, 400);

    static void BuildGift(GiftPanel p, RectTransform root)
    {
        var card = Dialog(root, new Vector2(1700, 820), "幸运礼盒", UiStyle.Accent);
        Text(card, "Hint", "选一张卡片免费翻开,看视频可全部翻开", new Vector2(0, 250), new Vector2(1400, 60), UiStyle.SmallSize, UiStyle.InkSoft);
        // The index in this array is the card's place from the left, and the panel gets the array
        // as it is, so it must match the order in which hands are dealt.
        var buttons = new Button[GiftManager.HandSize];
        var back = Pictures.CardBack();
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres are 310 apart, leaving 30 between cards. The start at -620 centres a hand of
            // five (-620, -310, 0, 310, 620); another HandSize needs another start.
            var c = UiBuild.Rect(card, "Card" + i, new Vector2(-620 + 310 * i, 10), GiftCardSize);
            var backRt = UiBuild.Stretch(c, "Back");
            UiBuild.Image(backRt, UiColor.White, back, raycast: false);
            var front = UiBuild.Stretch(c, "Front");
            UiBuild.RoundedPanel(front, UiStyle.Gold, 24, raycast: false);
            // Zero width makes the front invisible while it stays active, so the card begins face
            // down. Turning it over means bringing the x scale back to 1.
            front.LocalScale = new Vector3(0f, 1f, 1f);
            var coinFace = UiBuild.Stretch(front, "CoinFace", 10);
            UiBuild.RoundedPanel(coinFace, UiColor.Hex("#FFF6DF"), 18, raycast: false);
            var coinLabel = UiBuild.Label(UiBuild.Rect(coinFace, "Amount", Vector2.Zero, new Vector2(260, 200)), "", 54, UiStyle.Ink, sheet: UiSprites.Rewards);
            coinLabel.Wrap = false;
            // Both faces fill the same area and start hidden. The panel switches on the one that
            // fits the prize; with neither on, the opened card is a blank gold front.
            coinFace.GameObject.SetActive(false);
            var vehicleFace = UiBuild.Stretch(front, "VehicleFace", 10);
            UiBuild.RoundedPanel(vehicleFace, UiColor.Hex("#FFF6DF"), 18, raycast: false);
            Picture(vehicleFace, "Picture", new Vector2(0, 30), new Vector2(260, 170));
            var nameHolder = UiBuild.Rect(vehicleFace, "NameHolder", new Vector2(0, -110), new Vector2(260, 60));
            UiBuild.Label(UiBuild.Stretch(nameHolder, "Name"), "", 36, UiStyle.Ink);
            vehicleFace.GameObject.SetActive(false);
            // The artwork is made without raycasts, so this clear image on the card itself takes
            // the press whichever side is showing, and a scaled front does not shrink the area to
            // hit.
            var hit = UiBuild.Image(c, UiColor.Clear);
            var b = c.GameObject.AddComponent<Button>();
            b.targetGraphic = hit;
            c.GameObject.AddComponent<AudioButton>();
            buttons[i] = b;
        }
        // Integer division picks index 2 of five, or the right one of the middle pair in an even
        // hand. HandSize must be at least 1, or this index is out of range.
        buttons[buttons.Length / 2].GameObject.AddComponent<DefaultFocus>(); // a key player starts on the middle card
        p.giftBtns = buttons;
        p.adBtn = UiBuild.Button(card, "Video", "看视频 全部翻开", new Vector2(0, -310), new Vector2(520, 112), UiStyle.Confirm);
        p.adBtn.GameObject.AddComponent<AudioButton>();
        p.returnBtn = UiBuild.CloseButton(card, "Return", new Vector2(1, 1), new Vector2(-62, -60));
    }

    /// <summary>
    /// The full step from one row to the next: the row itself is made shorter by TaskPanel.RowGap,
    /// so changing the gap alters the row's height and not the spacing.
    /// </summary>
    public const float TaskRowHeight = 124;

    static void BuildTask(TaskPanel p, RectTransform root)
    {
        // A press anywhere outside the card closes the screen.
        var outside = UiBuild.Stretch(root, "CloseArea");
        // Takes the place of the dim layer that Dialog would make, since here it must also be a
        // button. It is made before the card so that the card stays on top of it.
        var outsideImg = UiBuild.Image(outside, UiStyle.Dim);
        p.closeAreaBtn = outside.GameObject.AddComponent<Button>();
        p.closeAreaBtn.targetGraphic = outsideImg;
        p.closeAreaBtn.navigable = false; // for the pointer only: keys close the screen with Esc
        var card = UiBuild.Rect(root, "Card", Vector2.Zero, new Vector2(1400, 900));
        UiBuild.RoundedPanel(UiBuild.Rect(card, "Shadow", new Vector2(0, -12), new Vector2(1400, 900)), new UiColor(0, 0, 0, 0.25f), raycast: false);
        // Keeps its raycasts on purpose: a press on an empty part of the paper stops here instead
        // of reaching the close area behind.
        UiBuild.RoundedPanel(UiBuild.Stretch(card, "Paper"), UiStyle.Paper);
        // Index 0 is the look of the open tab and index 1 that of the other. The daily tab starts
        // with 0, in step with the achievements page being hidden below.
        p.sprites = new[] { Tab(UiStyle.Accent), Tab(UiStyle.PaperShade) };
        p.L = TabButton(card, "L", "每日任务", new Vector2(-230, 375), p.sprites[0]);
        p.R = TabButton(card, "R", "成就", new Vector2(230, 375), p.sprites[1]);
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
        // Page returns the scrolling list, not the page, so the containers take rows directly. To
        // show or hide a page, its parent has to be switched, as is done for the achievements;
        // both pages cover the same area.
        p.dailyContainer = Page(card, "DailyPage");
        p.archiveContainer = Page(card, "ArchivePage");
        p.archiveContainer.Parent!.GameObject.SetActive(false);
        p.taskItemTemplate = BuildTaskRow(card);
    }

    static Sprite Tab(UiColor c) => Pictures.RoundedPanel(c, "tab");

    static Button TabButton(RectTransform card, string name, string caption, Vector2 pos, Sprite sprite)
    {
        var rt = UiBuild.Rect(card, name, pos, new Vector2(420, 96));
        // Tinted white so that the sprite's own colour shows unchanged; swapping the sprite is
        // enough to recolour the tab.
        var img = UiBuild.Image(rt, UiColor.White, sprite);
        // Sliced drawing stretches the middle of the sprite and spares its corners, which would be
        // distorted at 420 by 96.
        img.Type = ImageType.Sliced;
        // The border scale shrinks as RoundBorder grows: 34 would give 1 and 64 would give 0.5.
        // The float 30f keeps the division from being cut to a whole number.
        img.BorderScale = 30f / (Pictures.RoundBorder - 4);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UiBuild.Label(UiBuild.Stretch(rt, "Caption"), caption, UiStyle.ButtonSize, UiStyle.Ink);
        rt.GameObject.AddComponent<AudioButton>();
        return b;
    }

    /// <summary>
    /// The page is its own viewport and mask. The clear image on it catches drags between rows.
    /// </summary>
    static RectTransform Page(RectTransform card, string name)
    {
        var page = UiBuild.Rect(card, name, new Vector2(0, -65), new Vector2(1300, 740));
        var scroll = page.GameObject.AddComponent<ScrollRect>();
        page.GameObject.AddComponent<RectMask>();
        UiBuild.Image(page, UiColor.Clear);
        // Hung from the top edge with a top pivot, so added height grows downwards. It starts as
        // tall as the page, 740, and there is nothing to scroll until it is made taller.
        var list = UiBuild.Rect(page, "List", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 740), new Vector2(0.5f, 1));
        scroll.content = list;
        scroll.viewport = page;
        scroll.horizontal = false;
        return list;
    }

    static GameObject BuildTaskRow(RectTransform card)
    {
        // Anchor and pivot are at the top centre, so rows are placed by a negative y: stacked at
        // TaskRowHeight, the third one lies at -248.
        var row = UiBuild.Rect(card, "TaskRow", new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1240, TaskRowHeight - TaskPanel.RowGap), new Vector2(0.5f, 1));
        UiBuild.RoundedPanel(row, UiColor.Hex("#F1EADC"), 24, raycast: false);
        // child 0: the progress slider with the text (1) and the count (2)
        var sliderRt = UiBuild.Rect(row, "Progress", new Vector2(-250, 0), new Vector2(700, 96));
        // On the 700 wide slider this track is 700 - 140 = 560 wide and runs from 10 to 570. The
        // count box takes 580 to 700, so the two stay 10 apart.
        var fillArea = UiBuild.Rect(sliderRt, "FillArea", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-60, 18), new Vector2(-140, 22), new Vector2(0.5f, 0.5f));
        UiBuild.RoundedPanel(fillArea, Track, 11, raycast: false);
        var fill = UiBuild.Rect(fillArea, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        fill.Stretch(3, 3, 3, 3);
        UiBuild.RoundedPanel(fill, UiStyle.Confirm, 8, raycast: false);
        UiBuild.Label(UiBuild.Rect(sliderRt, "Detail", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -28), new Vector2(0, 50)), "", 38, UiStyle.Ink, TextAlign.Left);
        UiBuild.Label(UiBuild.Rect(sliderRt, "Count", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-60, 18), new Vector2(120, 40)), "", 30, UiStyle.InkSoft, TextAlign.Right);
        var slider = sliderRt.GameObject.AddComponent<Slider>();
        // The slider works through this rectangle inside the track, unlike the garage's bars,
        // which use an image's fill amount. With a range of 0 to 1 it expects a share: 3 of 5 is
        // 0.6.
        slider.fillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // Display only: pointer and keys must not be able to move a task's progress.
        slider.Interactable = false;
        // child 1: the reward
        // The reward text ends in a line break: the box is moved down by half a line to centre it.
        UiBuild.Label(UiBuild.Rect(row, "Reward", new Vector2(220, -24), new Vector2(220, 90)), "", 40, UiStyle.Ink, sheet: UiSprites.Rewards);
        // child 2: the claim button; child 3: the state
        var claim = UiBuild.Button(row, "Claim", "领取", new Vector2(490, 0), new Vector2(220, 88), UiStyle.Confirm);
        claim.GameObject.AddComponent<AudioButton>();
        // Lies exactly over the claim button and starts empty, so a row should show either the
        // button or a state text.
        UiBuild.Label(UiBuild.Rect(row, "State", new Vector2(490, 0), new Vector2(220, 88)), "", UiStyle.SmallSize, UiStyle.InkSoft);
        row.GameObject.SetActive(false);
        return row.GameObject;
    }

    /// <summary>
    /// The wording says the reward has already been credited, so this screen belongs after the
    /// payment. The video button is for a second, equal reward, and closing gives up only that one.
    /// </summary>
    static void BuildAdCoin(ADCoinPanel p, RectTransform root)
    {
        var card = Dialog(root, new Vector2(960, 600), "任务奖励", UiStyle.Confirm);
        Text(card, "Got", "奖励已到账!", new Vector2(0, 150), new Vector2(800, 60), UiStyle.BodySize, UiStyle.Ink);
        p.infoTMP = Text(card, "Info", "", new Vector2(0, 40), new Vector2(800, 120), 80, UiStyle.Ink);
        Text(card, "Offer", "观看视频,再领一份同样的奖励", new Vector2(0, -70), new Vector2(800, 60), UiStyle.SmallSize, UiStyle.InkSoft);
        p.adBtn = UiBuild.Button(card, "Video", "看视频 再领一份", new Vector2(0, -200), new Vector2(480, 110), UiStyle.Accent);
        p.adBtn.GameObject.AddComponent<AudioButton>();
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
    }

    static void BuildPromotion(ProMotionPanel p, RectTransform root)
    {
        // The new price below uses the same red as the title band; change them together.
        var card = Dialog(root, new Vector2(1200, 780), "限时特惠", UiColor.Hex("#E84A3C"));
        p.vehicleImg = Picture(card, "Vehicle", new Vector2(-200, 40), new Vector2(620, 390));
        p.infoTMP = Text(card, "Name", "", new Vector2(-200, -200), new Vector2(620, 70), UiStyle.BodySize, UiStyle.Ink);
        var tag = UiBuild.Rect(card, "Tag", new Vector2(330, 200), new Vector2(200, 84));
        UiBuild.RoundedPanel(tag, UiStyle.Gold, 42, raycast: false);
        // Fixed text meaning 70 percent of the price, so 1000 becomes 700. It does not follow the
        // computed price: another rate needs another label here.
        UiBuild.Label(UiBuild.Stretch(tag, "Text"), "7折", UiStyle.BodySize, UiStyle.Ink);
        p.discountTag = tag.GameObject;
        // The old price, its caption and the line through it, together: hidden when there is no discount.
        var was = UiBuild.Stretch(card, "OldPriceRow");
        Text(was, "OldCaption", "原价", new Vector2(230, 95), new Vector2(120, 50), UiStyle.SmallSize, UiStyle.InkSoft);
        p.oldPriceTMP = Text(was, "OldPrice", "", new Vector2(380, 95), new Vector2(180, 50), UiStyle.SmallSize, UiStyle.InkSoft);
        // Made after the old price and centred on it, so the line crosses the digits. Its width of
        // 130 is fixed and does not adapt to the length of the price.
        UiBuild.Image(UiBuild.Rect(was, "Strike", new Vector2(380, 95), new Vector2(130, 4)), UiStyle.InkSoft, raycast: false);
        p.oldPriceGroup = was.GameObject;
        Text(card, "NewCaption", "现价", new Vector2(170, 0), new Vector2(120, 60), UiStyle.BodySize, UiStyle.Ink);
        UiBuild.Image(UiBuild.Rect(card, "Coin", new Vector2(270, 0), new Vector2(64, 64)), UiColor.White, UiSprites.Coin, raycast: false);
        // Starts at 310, just right of the coin, which ends at 270 + 32 = 302. The left pivot
        // keeps that gap of 8 whatever the number of digits.
        p.newPriceTMP = UiBuild.Label(UiBuild.Rect(card, "NewPrice", UiBuild.Center, UiBuild.Center, new Vector2(310, 0), new Vector2(260, 90), new Vector2(0, 0.5f)),
            "", 64, UiColor.Hex("#E84A3C"), TextAlign.Left);
        // Held in adBtn, yet its caption offers a purchase, not a video.
        p.adBtn = UiBuild.Button(card, "Buy", "立即购买", new Vector2(330, -200), new Vector2(380, 112), UiStyle.Confirm);
        p.adBtn.GameObject.AddComponent<AudioButton>();
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
        // The offer comes unasked (over the menu, or after 下一关): a key player starts on ✕, which goes on,
        // so an Enter meant for the screen before never spends coins.
        p.closeBtn.GameObject.AddComponent<DefaultFocus>();
    }

    static void BuildUserGift(UserGiftPanel p, RectTransform root)
    {
        var card = Dialog(root, new Vector2(1100, 760), "新手礼包", UiStyle.Gold);
        p.vehicleH = Picture(card, "Vehicle", new Vector2(0, 105), new Vector2(520, 320));
        p.vehicleTMP = Text(card, "VehicleName", "", new Vector2(0, -85), new Vector2(900, 90), UiStyle.BodySize, UiStyle.Ink);
        p.coinTMP = Text(card, "Coins", "", new Vector2(0, -170), new Vector2(900, 70), UiStyle.BodySize, UiStyle.Ink);
        p.getBtn = UiBuild.Button(card, "Get", "看视频领取", new Vector2(0, -285), new Vector2(440, 110), UiStyle.Confirm);
        // Enter claims at once here, because the button asks for a video and not for coins as the
        // promotion does.
        p.getBtn.GameObject.AddComponent<DefaultFocus>();
        p.getBtn.GameObject.AddComponent<AudioButton>();
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
    }

    static void BuildNewGuest(NewGuestPanel p, RectTransform root)
    {
        var card = Dialog(root, new Vector2(1200, 720), "新人见面礼", UiStyle.Accent);
        Text(card, "Hello", "欢迎来到撞车狂飙!送你一份开车大礼:", new Vector2(0, 220), new Vector2(1000, 60), UiStyle.BodySize, UiStyle.Ink);
        // Coins, diamonds, then the vehicle: the order the message after the claim lists them in.
        var items = new[]
        {
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite=0>×{0}", GiftManager.NewGuestCoins),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "<sprite={0}>×{1}", UiStyle.DiamondPicture, GiftManager.NewGuestDiamonds),
        };
        // Slots are 270 wide at -380 and -80, and the vehicle's slot begins at 90. A third item
        // would be centred on 220 and overlap it, so the layout has room for two.
        for (int i = 0; i < items.Length; i++)
        {
            var slot = UiBuild.Rect(card, "Item" + i, new Vector2(-380 + 300 * i, 20), new Vector2(270, 230));
            UiBuild.RoundedPanel(slot, UiColor.Hex("#FFF1D6"), 28, raycast: false);
            var l = UiBuild.Label(UiBuild.Stretch(slot, "Text", 10), items[i], 56, UiStyle.Ink, sheet: UiSprites.Rewards);
            l.Wrap = false;
        }
        var vslot = UiBuild.Rect(card, "Vehicle", new Vector2(300, 20), new Vector2(420, 230));
        UiBuild.RoundedPanel(vslot, UiColor.Hex("#FFF1D6"), 28, raycast: false);
        // The picture is fixed while building, from NewGuestVehicle, but the name below is left
        // for the panel to fill. Both have to mean the same vehicle.
        Picture(vslot, "Picture", new Vector2(0, 18), new Vector2(360, 180), VehiclePictures.Icon(GiftManager.NewGuestVehicle));
        p.vehicleName = UiBuild.Label(UiBuild.Rect(vslot, "Name", new Vector2(0, -88), new Vector2(400, 48)), "", UiStyle.SmallSize, UiStyle.Ink);
        p.getGiftBtn = UiBuild.Button(card, "Get", "立即领取", new Vector2(0, -240), new Vector2(440, 112), UiStyle.Confirm);
        p.getGiftBtn.GameObject.AddComponent<DefaultFocus>();
        p.getGiftBtn.GameObject.AddComponent<AudioButton>();
        p.backBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
    }
}
