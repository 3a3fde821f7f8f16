/*
 * Builds the widget tree of the settings screen and stores the parts that must stay reachable in
 * the SettingsPanel's fields. Register hands Build to the engine; Build lays the card, then a tab
 * and a section for each name, fills the sections by index and adds the key prompt last, over the
 * rest. The pages stack rows through Stepper and Slider, which tie a control to a setting by its
 * Key alone, while the key bindings page draws its own table. Setting values are neither read nor
 * written here; that is left to the attached components and the panel.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The settings screen's layout: a card with its title band, the section tabs down the left and
/// the rows of the chosen section on the right, one setting to a row (its name, then its control).
/// </summary>
public static class SettingsPanelLayout
{
    public static void Register(Engine engine) => UiBuild.RegisterPanel<SettingsPanel>(engine, Build);

    /// <summary>
    /// The order is a contract with Build, which fills sections 0 to 3 by fixed index. Moving a
    /// name without moving its Build call puts the rows under the wrong tab, a fifth name gets an
    /// empty section, and fewer than four makes Build fail on the index.
    /// </summary>
    public static readonly string[] SectionNames = { "通用", "画面", "驾驶", "按键" };

    /// <summary>
    /// These sizes depend on each other. A section is RowW wide around ContentX, so it runs from
    /// -400 to 780 inside a card that ends at 820, and the divider at -435 stands between it and
    /// the tabs, which end at -470. RowStep less RowH leaves 12 units between rows.
    /// </summary>
    const float CardW = 1640, CardH = 960, RowW = 1180, RowH = 92, RowStep = 104, Top = 290, ContentX = 190;

    /// <summary>
    /// Pairs by position with the values { 0, 1 }, so "off" must stay first.
    /// </summary>
    static readonly string[] OffOn = { "关", "开" };

    static void Build(SettingsPanel p, RectTransform root)
    {
        UiBuild.Image(UiBuild.Stretch(root, "Dim"), UiStyle.Dim);
        var card = UiBuild.Rect(root, "Card", Vector2.Zero, new Vector2(CardW, CardH));
        UiBuild.RoundedPanel(UiBuild.Rect(card, "Shadow", new Vector2(0, -12), new Vector2(CardW, CardH)), new UiColor(0, 0, 0, 0.25f), raycast: false);
        UiBuild.RoundedPanel(UiBuild.Stretch(card, "Face"), UiStyle.Paper);
        var band = UiBuild.Rect(card, "Band", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 120), new Vector2(0.5f, 1));
        UiBuild.RoundedPanel(band, UiStyle.Accent, raycast: false);
        // A square strip in the band's colour over its lowest 40 units hides the rounded bottom
        // corners, so the band meets the paper in a straight edge.
        UiBuild.Image(UiBuild.Rect(band, "BandFoot", new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, 40), new Vector2(0.5f, 0)), UiStyle.Accent, raycast: false);
        UiBuild.Label(UiBuild.Stretch(band, "Title"), "设置", UiStyle.TitleSize, UiColor.White);
        p.closeBtn = UiBuild.CloseButton(card, "Close", new Vector2(1, 1), new Vector2(-62, -60));
        // The text box reaches from -430 up to -230 below the tabs. The fourth tab ends at -132,
        // but a fifth would end at -256 and run into it.
        var hint = UiBuild.Label(UiBuild.Rect(card, "Hint", new Vector2(-CardW / 2 + 200, -330), new Vector2(300, 200)),
            "方向键 选择\nEnter 确定\nEsc 返回\nPgUp/PgDn 换页", 26, UiStyle.InkSoft, TextAlign.Left);
        hint.LineSpacing = 1.2f;

        // Both arrays share the index of SectionNames, so tabs[i] belongs to sections[i].
        p.tabs = new Button[SectionNames.Length];
        p.sections = new GameObject[SectionNames.Length];
        for (int i = 0; i < SectionNames.Length; i++)
        {
            p.tabs[i] = UiBuild.Button(card, "Tab" + i, SectionNames[i], new Vector2(-CardW / 2 + 200, Top - i * 124), new Vector2(300, 100), UiStyle.Cancel);
            if (i == 0) p.tabs[i].GameObject.AddComponent<DefaultFocus>();
            // All the sections take the same place, the card less its 120-unit title band, hence
            // the height of CardH - 120 and the shift down by half the band. Nothing here picks
            // the visible one; the panel has them in p.sections for that.
            p.sections[i] = UiBuild.Rect(card, "Section" + i, new Vector2(ContentX, -60), new Vector2(RowW, CardH - 120)).GameObject;
        }
        var divider = UiBuild.Rect(card, "Divider", new Vector2(-CardW / 2 + 385, -60), new Vector2(4, CardH - 200));
        UiBuild.Image(divider, UiStyle.PaperShade, raycast: false);

        BuildGeneral(p.sections[0].Transform);
        BuildDisplay(p.sections[1].Transform);
        BuildDriving(p.sections[2].Transform);
        BuildControls(p, p.sections[3].Transform);
        // Comes last so that the prompt is drawn over the tabs and all the sections.
        BuildPrompt(p, card);
    }

    /// <summary>
    /// Centre of row i, measured from the section's centre: row 0 is at 310, row 1 at 206, row 6 at
    /// -314. Row 6 ends at -360 and the section at -420, so seven rows fit and an eighth would hang
    /// out below.
    /// </summary>
    static float RowY(int i) => Top + 60 - 40 - i * RowStep;

    static void BuildGeneral(Transform s)
    {
        // Each language by its own name; the menus change as soon as one is chosen.
        var languages = LocalizationContent.OwnNames;
        // Values and names are taken from the same list in the same order, so they stay paired.
        // The value stored is the language's enum number, not its place in the list.
        Stepper(s, 0, "语言", GameSettings.Language, languages.Select(l => (int)l.type).ToArray(), languages.Select(l => l.name).ToArray());
        Slider(s, 1, "音乐音量", GameSettings.MusicVolume, "{0}%");
        Slider(s, 2, "音效音量", GameSettings.EffectsVolume, "{0}%");
        Stepper(s, 3, "激励视频", AdSetting, new[] { 0, 1 }, new[] { "播放视频", "直接领取" });
        Stepper(s, 4, "屏幕按键", GameSettings.Cockpit, new[] { 0, 1, 2 }, new[] { "自动", "总是显示", "从不显示" }, "自动:用鼠标时显示,用键盘或手柄驾驶时隐藏");
        Stepper(s, 5, "插屏广告", GameSettings.Interstitials, new[] { 0, 1 }, OffOn, "开启后在画面之间显示示意广告");
    }

    /// <summary>The rewarded-video choice is the advertising bridge's own preference.</summary>
    public static readonly Setting AdSetting = GameSettings.InstantRewards;

    static void BuildDisplay(Transform s)
    {
        Stepper(s, 0, "全屏", GameSettings.Fullscreen, new[] { 0, 1 }, OffOn);
        var sizes = GameSettings.WindowSizes;
        // Only the width goes into the setting; the height appears in the caption alone. Two sizes
        // of equal width would therefore share one stored value.
        var size = Stepper(s, 1, "窗口大小", GameSettings.WindowWidth, sizes.Select(z => z.w).ToArray(), sizes.Select(z => $"{z.w} × {z.h}").ToArray());
        size.GameObject.AddComponent<WindowSizeLink>();
        Stepper(s, 2, "垂直同步", GameSettings.VSync, new[] { 0, 1 }, OffOn);
        // The array order is the order of stepping, not of size: "no limit" comes after 60
        // although its stored value is 0.
        Stepper(s, 3, "帧率上限", GameSettings.FrameRateCap, new[] { 30, 60, 0 }, new[] { "30", "60", "不限" });
        Stepper(s, 4, "阴影质量", GameSettings.Shadows, new[] { 0, 1, 2 }, new[] { "关", "低", "高" });
        Stepper(s, 5, "渲染比例", GameSettings.RenderScale, GameSettings.RenderScales, GameSettings.RenderScales.Select(v => v + "%").ToArray());
        Stepper(s, 6, "抗锯齿", GameSettings.Antialiasing, new[] { 0, 1 }, OffOn, "重启游戏后生效");
    }

    static void BuildDriving(Transform s)
    {
        Slider(s, 0, "转向灵敏度", GameSettings.SteerSensitivity, "{0}%");
        Slider(s, 1, "回正速度", GameSettings.SteerReturn, "{0}%");
        // The divisor goes with the one-decimal format, for a setting kept in tenths: 65 divided
        // by 10 reads as 6.5 m.
        Slider(s, 2, "镜头距离", GameSettings.CameraDistance, "{0:0.0} m", 10f);
        Slider(s, 3, "镜头高度", GameSettings.CameraHeight, "{0:0.0} m", 10f);
        Slider(s, 4, "视野", GameSettings.CameraFov, "{0}°");
        Stepper(s, 5, ReplayTexts.Ghost, GameSettings.Ghost, new[] { 0, 1 }, OffOn);
    }

    /// <summary>
    /// Makes the frame shared by stepper and slider rows: the caption takes the left 490 units and
    /// the caller hangs its control on the right edge of the returned row. A note lifts the name to
    /// the span from 40 to 92 and sits below it, its top at 29, shrinking from 22 to 16 points when
    /// the text is long.
    /// </summary>
    static RectTransform Row(Transform s, int i, string caption, string? note)
    {
        var row = UiBuild.Rect(s, "Row" + i, new Vector2(0, RowY(i)), new Vector2(RowW, RowH));
        // With a note under it the name takes the upper part of the row only.
        var name = note is null
            ? UiBuild.Rect(row, "Name", new Vector2(0, 0), new Vector2(0, 1), new Vector2(250, 0), new Vector2(480, 0), new Vector2(0.5f, 0.5f))
            : UiBuild.Rect(row, "Name", new Vector2(0, 0), new Vector2(0, 1), new Vector2(250, 20), new Vector2(480, -40), new Vector2(0.5f, 0.5f));
        UiBuild.Label(name, caption, 40, UiStyle.Ink, TextAlign.Left);
        if (note is not null)
        {
            var n = UiBuild.Rect(row, "Note", new Vector2(0, 0), new Vector2(0, 0), new Vector2(250, 12), new Vector2(480, 34), new Vector2(0.5f, 0.5f));
            var l = UiBuild.Label(n, note, 22, UiStyle.InkSoft, TextAlign.Left);
            l.AutoSize = true;
            l.MinFontSize = 16;
            l.MaxFontSize = 22;
        }
        return row;
    }

    /// <summary>
    /// values[n] is what gets stored and captions[n] what is shown for it, so both arrays need the
    /// same length and order. The label starts with captions[0] whatever is saved, which also means
    /// an empty captions array fails here. Returns the stepper so that a caller can add to its
    /// object, as the window size row does.
    /// </summary>
    static OptionStepper Stepper(Transform s, int i, string caption, Setting setting, int[] values, string[] captions, string? note = null)
    {
        var row = Row(s, i, caption, note);
        var box = UiBuild.Rect(row, "Value", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-330, 0), new Vector2(640, RowH - 8));
        var face = UiBuild.RoundedPanel(box, UiStyle.Bar, 28);
        var stepper = box.GameObject.AddComponent<OptionStepper>();
        stepper.targetGraphic = face;
        stepper.settingKey = setting.Key;
        stepper.values = values;
        stepper.captions = captions;
        // The text is 460 wide, which ends exactly where the arrows begin: they are 80 wide and
        // centred 270 from the middle, so their inner edges lie at 230.
        stepper.valueLabel = UiBuild.Label(UiBuild.Rect(box, "Text", Vector2.Zero, new Vector2(460, RowH - 8)), captions[0], 38, UiColor.White);
        stepper.previous = Arrow(box, "Previous", "‹", -270);
        stepper.next = Arrow(box, "Next", "›", 270);
        return stepper;
    }

    static Button Arrow(RectTransform box, string name, string glyph, float x)
    {
        var rt = UiBuild.Rect(box, name, new Vector2(x, 0), new Vector2(80, 72));
        rt.MirrorInRightToLeft = true; // "previous" sits on the right in Arabic (its arrow turns with it)
        var img = UiBuild.RoundedPanel(rt, UiStyle.Accent, 24);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.navigable = false; // the row takes left and right itself
        UiBuild.Label(UiBuild.Stretch(rt, "Caption"), glyph, 56, UiColor.White);
        return b;
    }

    /// <summary>
    /// Builds the slider's parts by hand and puts the link to the setting on the row, not on the
    /// slider. The area starts 650 units from the row's right edge, in line with the stepper boxes,
    /// and ends 10 units short of the amount.
    /// </summary>
    static void Slider(Transform s, int i, string caption, Setting setting, string format, float divisor = 1f)
    {
        var row = Row(s, i, caption, null);
        var area = UiBuild.Rect(row, "Slider", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-400, 0), new Vector2(500, 60));
        // An invisible image makes the whole 500 by 60 area respond to the pointer; track, fill
        // and knob are all built with raycast off, and the track alone is only 16 high.
        var hit = UiBuild.Image(area, UiColor.Clear);
        var track = UiBuild.Rect(area, "Track", Vector2.Zero, new Vector2(500, 16));
        UiBuild.RoundedPanel(track, UiStyle.PaperShade, 8, raycast: false);
        var fillArea = UiBuild.Stretch(track, "FillArea");
        // Fill and handle share one parent and both start half way, so they agree before a value
        // is applied.
        var fill = UiBuild.Rect(fillArea, "Fill", Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f));
        UiBuild.RoundedPanel(fill, UiStyle.Accent, 8, raycast: false);
        var handle = UiBuild.Rect(fillArea, "Handle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var knob = UiBuild.Image(handle, UiColor.White, UiSprites.Disc, raycast: false);
        var slider = area.GameObject.AddComponent<Slider>();
        slider.targetGraphic = knob;
        slider.fillRect = fill;
        slider.handleRect = handle;
        var value = UiBuild.Rect(row, "Amount", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(140, RowH));
        var link = row.GameObject.AddComponent<SettingSlider>();
        link.settingKey = setting.Key;
        link.slider = slider;
        link.valueLabel = UiBuild.Label(value, "", 36, UiStyle.Ink, TextAlign.Right);
        link.format = format;
        link.divisor = divisor;
        _ = hit;
    }

    static void BuildControls(SettingsPanel p, Transform s)
    {
        // These replace the shared row constants, since the table needs a tighter step. The header
        // is centred at 360 and control i at 360 - (i + 1) * 64, so the first is at 296.
        const float rowH = 58, step = 64, top = 360;
        float[] cols = { -330, 170, 450 };
        var header = UiBuild.Rect(s, "Header", new Vector2(0, top), new Vector2(RowW, rowH));
        UiBuild.Label(UiBuild.Rect(header, "Action", new Vector2(cols[0], 0), new Vector2(500, rowH)), "操作", 32, UiStyle.InkSoft, TextAlign.Left);
        UiBuild.Label(UiBuild.Rect(header, "Keyboard", new Vector2(cols[1], 0), new Vector2(250, rowH)), "键盘", 32, UiStyle.InkSoft);
        UiBuild.Label(UiBuild.Rect(header, "Gamepad", new Vector2(cols[2], 0), new Vector2(250, rowH)), "手柄", 32, UiStyle.InkSoft);
        for (int i = 0; i < DrivingBindings.Controls.Length; i++)
        {
            var c = DrivingBindings.Controls[i];
            var row = UiBuild.Rect(s, "Binding" + c, new Vector2(0, top - (i + 1) * step), new Vector2(RowW, rowH));
            if (i % 2 == 0) UiBuild.RoundedPanel(UiBuild.Stretch(row, "Stripe"), new UiColor(0, 0, 0, 0.04f), 16, raycast: false);
            UiBuild.Label(UiBuild.Rect(row, "Action", new Vector2(cols[0], 0), new Vector2(500, rowH)), DrivingBindings.Caption(c), 34, UiStyle.Ink, TextAlign.Left);
            Cell(row, c, BindingDevice.Keyboard, cols[1], rowH);
            Cell(row, c, BindingDevice.Gamepad, cols[2], rowH);
        }
        // Follows the number of controls: eight put the centre at 360 - 576 - 20 = -236, leaving
        // 15 units between the last row and the button. Up to ten controls stay inside the
        // section's lower edge at -420.
        float bottom = top - (DrivingBindings.Controls.Length + 1) * step - 20;
        p.resetBindingsBtn = UiBuild.Button(s, "ResetBindings", "恢复默认按键", new Vector2(400, bottom), new Vector2(340, 80), UiStyle.Sky);
        var conflict = UiBuild.Rect(s, "Conflicts", new Vector2(-190, bottom), new Vector2(760, 80));
        p.conflictTMP = UiBuild.Label(conflict, "", 26, SettingsPanel.ConflictColor, TextAlign.Left);
        p.conflictTMP.AutoSize = true;
        p.conflictTMP.MinFontSize = 16;
        p.conflictTMP.MaxFontSize = 26;
    }

    /// <summary>
    /// One binding is identified by control and device together, so each table row calls this
    /// twice. The face is both the button's target graphic and the cell's own reference, and the
    /// label stays empty until something writes the key into it.
    /// </summary>
    static void Cell(RectTransform row, DriveControl c, BindingDevice d, float x, float h)
    {
        var rt = UiBuild.Rect(row, d.ToString(), new Vector2(x, 0), new Vector2(250, h - 6));
        var face = UiBuild.RoundedPanel(rt, UiStyle.Bar, 20);
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = face;
        var cell = rt.GameObject.AddComponent<BindingCell>();
        cell.control = c;
        cell.device = d;
        cell.button = b;
        cell.face = face;
        cell.keyLabel = UiBuild.Label(UiBuild.Stretch(rt, "Key"), "", 32, UiColor.White);
    }

    /// <summary>
    /// The overlay covers the card only, not the whole screen. Box, text and hint are its children,
    /// so switching p.prompt switches the entire prompt.
    /// </summary>
    static void BuildPrompt(SettingsPanel p, RectTransform card)
    {
        var overlay = UiBuild.Stretch(card, "Prompt");
        UiBuild.RoundedPanel(overlay, new UiColor(0.05f, 0.07f, 0.12f, 0.7f));
        var box = UiBuild.Rect(overlay, "Box", Vector2.Zero, new Vector2(980, 340));
        UiBuild.RoundedPanel(box, UiStyle.Paper);
        UiBuild.RoundedPanel(UiBuild.Rect(box, "Edge", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 16), new Vector2(0.5f, 1)), UiStyle.Accent, 8, raycast: false);
        p.promptTMP = UiBuild.Label(UiBuild.Rect(box, "Text", new Vector2(0, 40), new Vector2(900, 140)), "", UiStyle.BodySize, UiStyle.Ink);
        p.promptHintTMP = UiBuild.Label(UiBuild.Rect(box, "Hint", new Vector2(0, -90), new Vector2(900, 60)), "", UiStyle.SmallSize, UiStyle.InkSoft);
        p.prompt = overlay.GameObject;
    }
}
