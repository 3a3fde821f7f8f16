/*
 * Checks the lookup of translations by their Chinese source text, the translation of text with
 * tags and holes, and what labels show as the language changes. Most tests call Tables first,
 * which registers made-up tables and only then hands out LocalizationManager.Instance to be
 * questioned. Tests that skip it use the manager with the data the fixture already offers. Texts
 * without a translation are counted through the lines in Logged that start with Missing. Labels
 * come from MakeLabel, which copies a template so that the copy, not the template, is translated.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Shell;

public sealed class LocalizationTests : GameFixture
{
    /// <summary>
    /// Ends at the opening bracket because the text looked for follows it: a whole line is this
    /// prefix, the text and "]".
    /// </summary>
    const string Missing = "未找到翻译文本:[";

    /// <summary>Tables made of the given columns: one Chinese table per list in <paramref name="zhTables"/>, then one English table per list in <paramref name="enTables"/>.</summary>
    LocalizationManager Tables(LanguageType language, string[][] zhTables, string[][] enTables, FontStack? enFont = null)
    {
        var data = new LocalizationData { language = language };
        foreach (var t in zhTables) data.LocalizationTextAssetArray.textAssets.Add(Table(LanguageType.ZH, t, null));
        foreach (var t in enTables) data.LocalizationTextAssetArray.textAssets.Add(Table(LanguageType.EN, t, enFont));
        // Registered before Instance is read below, so the manager finds these tables at the
        // address instead of the shipped ones.
        Engine.Assets.Register(LocalizationData.Address, () => data);
        return LocalizationManager.Instance;
    }

    static LocalizationTextAsset Table(LanguageType type, string[] texts, FontStack? font)
    {
        var t = new LocalizationTextAsset { type = type, fontAsset = font };
        foreach (var s in texts) t.textInfo.Add(new LocalizationTextAssetInfo(s));
        return t;
    }

    /// <summary>
    /// Zh and En are paired by position: Zh[5] "确定" belongs to En[5] "OK", so an entry added to one
    /// needs its partner in the other. "车库" stands at 2 and at 7 with different English texts,
    /// which shows which position a lookup takes.
    /// </summary>
    static readonly string[] Zh = { "开始", "退出", "车库", "任务", "礼包", "确定", "取消", "车库", "设置" };
    static readonly string[] En = { "Start", "Quit", "Garage", "Tasks", "Gifts", "OK", "Cancel", "Garage 7", "Settings" };

    int MissingLines() => Logged.Count(l => l.StartsWith(Missing));

    /// <summary>
    /// An entry of the table, a text that is no entry, and the empty text. With Chinese as the
    /// language even the unknown one must not count as missing.
    /// </summary>
    [Theory]
    [InlineData("确定")]
    [InlineData("没有这个文本")]
    [InlineData("")]
    public void GetText_InChinese_ReturnsTheTextUnchangedAndLogsNothing(string text)
    {
        var m = Tables(LanguageType.ZH, new[] { Zh }, new[] { En });
        Assert.Equal(text, m.GetText(text));
        Assert.Equal(0, MissingLines());
    }

    [Fact]
    public void GetText_InEnglish_TakesTheEntryAtTheSamePosition()
    {
        var m = Tables(LanguageType.EN, new[] { Zh }, new[] { En });
        Assert.Equal("OK", m.GetText(Zh[5]));
        Assert.Equal(0, MissingLines());
    }

    /// <summary>
    /// The same Chinese table is added once or twice beside a single English one. The text is in
    /// neither copy, so each copy searched adds its own log line.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void GetText_TextNotInTheTables_ComesBackUnchangedAndIsLoggedOncePerChineseTable(int chineseTables)
    {
        var zh = Enumerable.Repeat(Zh, chineseTables).ToArray();
        var m = Tables(LanguageType.EN, zh, new[] { En });
        Assert.Equal("没有这个文本", m.GetText("没有这个文本"));
        // Compares the whole sequence of lines, so both their number and the text between the
        // brackets must be right.
        Assert.Equal(Enumerable.Repeat(Missing + "没有这个文本]", chineseTables), Logged.Where(l => l.StartsWith(Missing)));
    }

    [Fact]
    public void GetText_TextAtTwoPositions_TakesTheLaterOne()
    {
        var m = Tables(LanguageType.EN, new[] { Zh }, new[] { En });
        // Guards the test data: the first "车库" is at 2, where the English is "Garage". Getting
        // "Garage 7" below therefore proves that the entry at 7 won.
        Assert.Equal(2, Array.IndexOf(Zh, "车库"));
        Assert.Equal("Garage 7", m.GetText("车库"));
    }

    [Theory]
    [InlineData(false)] // the language switched: labels made later follow, labels shown keep their text
    [InlineData(true)]  // the player's change in the settings: what is on screen changes at once too
    public void SwitchLanguage_LabelsMadeLaterAreInEnglish_LabelsShownChangeOnlyWhenTheScreenIsRetexted(bool retext)
    {
        // Tables gives this font to the English table only. The Chinese one has none, so a change
        // of language can be seen in a label's font as well as in its text.
        var enFont = new FontStack(FontFile.Load("fonts/DejaVuSans.ttf"));
        var m = Tables(LanguageType.ZH, new[] { Zh }, new[] { En }, enFont);
        Assert.Null(m.CurrentLocalizationTextAsset?.fontAsset);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var before = MakeLabel("开始", canvas.Transform);
        var given = MakeLabel("开始", canvas.Transform);
        // This label's text comes through the component after creation, replacing the authored
        // "开始". A re-text must start from "车库" and give "Garage 7", not "Start".
        given.GetComponent<LocalizationTMPAdditional>()!.Text = "车库";
        var hidden = MakeLabel("设置", canvas.Transform);
        // Switched off before the change of language, to see whether a re-text reaches inactive
        // objects too.
        hidden.GameObject.SetActive(false);
        Host.Step();
        Assert.Equal("开始", before.Text);

        // The two ways to change language: ShowLanguage also re-texts the labels that exist,
        // SwitchLanguage leaves them as they are. Everything after this runs the same way for
        // both.
        void Switch(LanguageType to)
        {
            if (retext) m.ShowLanguage(to);
            else m.SwitchLanguage(to);
        }

        Switch(LanguageType.EN);
        Assert.Equal(LanguageType.EN, m.data.language);
        Assert.Same(enFont, m.CurrentLocalizationTextAsset!.fontAsset);
        var after = MakeLabel("开始");
        Assert.Equal("Start", after.Text);
        Assert.Same(enFont, after.Fonts);
        // A screen made while English is shown keeps its Chinese source, so the next change re-texts it.
        var madeInEnglish = MakeLabel("设置", canvas.Transform);
        Assert.Equal("Settings", madeInEnglish.Text);
        Assert.Equal("设置", madeInEnglish.SourceText);
        if (retext)
        {
            // Hidden labels and texts given through the component change too.
            Assert.Equal("Start", before.Text);
            Assert.Same(enFont, before.Fonts);
            Assert.Equal("Garage 7", given.Text);
            Assert.Equal("Settings", hidden.Text);
        }
        else
        {
            // Without a re-text, the old labels keep both their Chinese text and their earlier
            // font.
            Assert.Equal("开始", before.Text);
            Assert.NotSame(enFont, before.Fonts);
            Assert.Equal("车库", given.Text);
            Assert.Equal("设置", hidden.Text);
        }

        // Text given later through the component is translated too, and remembered as given.
        var hook = after.GetComponent<LocalizationTMPAdditional>()!;
        // The component gives back the Chinese source while the label shows the translation.
        // Keeping the source is what makes a later change to another language possible.
        hook.Text = "退出";
        Assert.Equal("退出", hook.Text);
        Assert.Equal("Quit", after.Text);

        Switch(LanguageType.ZH);
        Assert.Equal("开始", before.Text);
        Assert.Equal("车库", given.Text);
        Assert.Same(FontStack.Default, before.Fonts);
        // The label made in English has "设置" as its source. ShowLanguage goes back to it, while
        // SwitchLanguage leaves the "Settings" already shown.
        Assert.Equal(retext ? "设置" : "Settings", madeInEnglish.Text);
    }

    /// <summary>
    /// Returns the label of a fresh copy, made from a template that carries the text and the
    /// localization component. The copy has its translation as soon as it is returned, so callers
    /// can check it without running a frame.
    /// </summary>
    static TextLabel MakeLabel(string authored, Transform? parent = null)
    {
        var template = GameObject.CreateTemplate<RectTransform>("Label");
        template.AddComponent<TextLabel>().Text = authored;
        template.AddComponent<LocalizationTMPAdditional>();
        Assert.Equal(authored, template.GetComponent<TextLabel>()!.Text); // templates keep their authored text
        var label = EngineObject.Instantiate(template).GetComponent<TextLabel>()!;
        if (parent is not null) label.Transform.SetParent(parent, false);
        return label;
    }

    [Theory]
    [InlineData("<sprite=4>越野SUV", "<sprite=4>SUV")]                      // a picture in front
    [InlineData("<size=50>车库</size> 7", "<size=50>Garage</size> 7")]     // sizes around
    [InlineData("<sprite=0> 开始 <sprite=1>", "<sprite=0> Start <sprite=1>")] // spaces kept
    [InlineData("开始\n退出", "Start\nQuit")]                               // broken over lines
    [InlineData("<sprite=4>没有这个文本", "<sprite=4>没有这个文本")]        // no entry: kept and logged
    public void Translate_TextWithTags_IsTranslatedByItsWords(string shown, string expected)
    {
        // Only the words have entries here, without any tags. A row passes only if the tags,
        // spaces and line breaks around the words are left out of the lookup and put back
        // afterwards.
        var m = Tables(LanguageType.EN, new[] { new[] { "越野SUV", "车库", "开始", "退出" } }, new[] { new[] { "SUV", "Garage", "Start", "Quit" } });
        Assert.Equal(expected, m.Translate(shown));
        // A row that expects its own input is the one without an entry, and it must log once. The
        // translated rows must log nothing.
        Assert.Equal(expected == shown ? 1 : 0, MissingLines());
    }

    [Theory]
    [InlineData(LanguageType.AR, true)]
    [InlineData(LanguageType.EN, false)]
    [InlineData(LanguageType.ZH, false)]
    public void SwitchLanguage_Arabic_TurnsTheUiRightToLeft(LanguageType language, bool rtl)
    {
        // The direction is static and would outlast this test. It is put back even when the
        // assertion fails, or later tests could lay out from right to left.
        try
        {
            LocalizationManager.Instance.SwitchLanguage(language);
            Assert.Equal(rtl, UiDirection.RightToLeft);
        }
        finally { UiDirection.RightToLeft = false; }
    }

    [Fact]
    public void TextTitle_IsTheFirstTextOrEmpty()
    {
        Assert.Equal("开始", Table(LanguageType.ZH, Zh, null).TextTitle());
        // A table without texts gives an empty title instead of failing on the missing first
        // entry.
        Assert.Equal("", Table(LanguageType.ZH, Array.Empty<string>(), null).TextTitle());
    }

    /// <summary>
    /// "第2关 共9关" fits "第{0}关 共{1}关" with 2 and 9 in the holes, which then fill "Level {0} of {1}".
    /// With its halves swapped the fixed parts no longer come in the entry's order, so nothing fits
    /// and the text stays.
    /// </summary>
    [Theory]
    [InlineData("3 秒后可领取奖励", "Reward in 3 s")]
    [InlineData("恭喜你获得<sprite=4>", "You now own <sprite=4>")]
    [InlineData("第2关 共9关", "Level 2 of 9")]
    [InlineData("共9关 第2关", "共9关 第2关")] // no entry fits: kept as it is
    public void Translate_FillsTheHolesOfFormattedEntries(string shown, string expected)
    {
        var m = Tables(LanguageType.EN,
            new[] { new[] { "{0} 秒后可领取奖励", "恭喜你获得<sprite={0}>", "第{0}关 共{1}关" } },
            new[] { new[] { "Reward in {0} s", "You now own <sprite={0}>", "Level {0} of {1}" } });
        Assert.Equal(expected, m.Translate(shown));
    }

    [Fact]
    public void Translate_AMissingTextIsLoggedOnlyTheFirstTimeItIsShown()
    {
        var m = Tables(LanguageType.EN, new[] { Zh }, new[] { En });
        // Each of the five calls must still return the text; only the log line is held back after
        // the first.
        for (int i = 0; i < 5; i++) Assert.Equal("没有这个文本", m.Translate("没有这个文本"));
        Assert.Equal(1, MissingLines());
    }

    /// <summary>
    /// The rows are a pair without its English half, an empty Chinese source, a wrong name at the
    /// root and JSON that breaks off. Positions count from zero, so the second pair is
    /// "$.texts[1]". Broken JSON is only required to be named as such.
    /// </summary>
    [Theory]
    [InlineData("""{ "texts": [ ["开始", "Start"], ["退出"] ] }""", "$.texts[1]")]
    [InlineData("""{ "texts": [ ["", "Start"] ] }""", "$.texts[0]")]
    [InlineData("""{ "text": [] }""", "$.text")]
    [InlineData("""{ "texts": [ ["开始", "Start"" """, "JSON")]
    public void Read_MalformedFile_IsAnErrorThatSaysWhere(string json, string where)
    {
        // Assert.Throws wants exactly this type, so a parser's own exception for broken JSON must
        // not come through.
        var e = Assert.Throws<InvalidDataException>(() => LocalizationContent.Read(json, "x.json"));
        Assert.Contains(where, e.Message);
    }

    [Fact]
    public void ShippedTables_EnglishIsTheLanguageSwitchedTo_AndTheMenuTitleTranslates()
    {
        // Tables is not called, so this reads the data the game ships, which must start in
        // Chinese.
        var m = LocalizationManager.Instance;
        Assert.Equal(LanguageType.ZH, m.data.language);
        m.SwitchLanguage(LanguageType.EN);
        Assert.Equal("Start game", m.GetText("开始游戏"));
        Assert.NotNull(m.CurrentLocalizationTextAsset!.fontAsset);
        // Having a font is not enough: it must hold every character of the title it will draw.
        Assert.True(m.CurrentLocalizationTextAsset.fontAsset!.Covers("Start game", out _));
    }
}
