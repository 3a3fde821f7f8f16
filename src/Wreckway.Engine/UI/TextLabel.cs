using System.Numerics;

namespace Wreckway.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A rich text label (see <see cref="RichText"/> for the tags). Characters take the first
/// font of the stack that has them; pictures come from the label's <see cref="SpriteSheet"/>.
/// Lines wrap at spaces and between Chinese characters, and align in the rectangle.
/// Layout reads the font files' metrics, so it is exact without a window; the drawing
/// rasterises glyphs at the size they appear on screen.
/// </summary>
public sealed class TextLabel : Graphic, ITextLabel
{
    string text = "";
    /// <summary>The text as given, before the <see cref="Localizer"/> (what a change of language translates again).</summary>
    string source = "";
    // Text given as characters (SetText): they live in the label's own buffer, the string is made
    // only when something reads Text. Copies of the label copy the buffer along.
    char[]? chars;
    int charCount;
    bool fromChars, textStale;
    float fontSize = 36f;
    TextAlign align = TextAlign.Left;
    TextVerticalAlign verticalAlign = TextVerticalAlign.Top;
    bool wrap = true;
    bool autoSize, shrinkToFit;
    float minFontSize = 12f, maxFontSize = 72f;
    float lineSpacing = 1f;
    float characterSpacing;
    SpriteSheet? spriteSheet;
    FontStack? fonts;

    // Layout cache (rebuilt when an input changes).
    [NonCloned] List<RichItem>? items;
    [NonCloned] Laid[]? laid;
    [NonCloned] int laidCount;
    [NonCloned] int[]? glyphs;
    [NonCloned] int glyphCount;
    [NonCloned] bool brokeInsideWord, paragraphRtl, hasRtlLetters;
    [NonCloned] int laidDirection = -1;
    [NonCloned] bool laidMirrored;
    [NonCloned] bool layoutValid;
    [NonCloned] float laidWidth, laidHeight, usedSize;
    [NonCloned] Vector2 laidFor;
    [NonCloned] int lineCount;
    [NonCloned] float preferredWidth, preferredHeight;
    [NonCloned] float lastScale;
    [NonCloned] int frameOfLastScale;
    [NonCloned] bool reportedSprite;

    public TextLabel() => RaycastTarget = false;

    /// <summary>
    /// Sees every text given to a live label (set in code, or copied from its template when the
    /// label is made) and returns the text to show: the game puts its translation here. It may
    /// also change the label's font. Templates are left alone, so a template keeps its authored text.
    /// </summary>
    public static Func<TextLabel, string, string>? Localizer;

    protected override void Awake()
    {
        if (fromChars)
        {
            LocalizeChars();
            return;
        }
        if (source.Length == 0) source = text;
        if (Localizer is { } l && source.Length > 0) SetLocalized(l(this, source));
    }

    /// <summary>The label this one is the drop shadow of, or none: a shadow lies under its label on purpose.</summary>
    [NonCloned] public TextLabel? ShadowOf;

    /// <summary>The text as it was given, before translation.</summary>
    public string SourceText => fromChars ? Text : source;

    /// <summary>The characters shown (before rich-text tags are read).</summary>
    ReadOnlySpan<char> Shown => fromChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>
    /// Shows <paramref name="value"/> for text with nothing to translate (numbers, units, clocks)
    /// without a string per change: the same characters again cost nothing, and new ones are copied
    /// into the label's own buffer, so a label that counts every frame allocates nothing once its
    /// buffer is long enough. <see cref="Text"/> then reads as a string made on demand. The first text
    /// given this way goes through the <see cref="Localizer"/> as any text does (it picks the font, and
    /// a text it translates is shown translated, as a string); later ones are shown as they are until
    /// the language changes, when the localizer sees the text shown.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (fromChars)
        {
            if (value.SequenceEqual(Shown)) return;
            if (chars!.Length < value.Length) Array.Resize(ref chars, Math.Max(value.Length, chars.Length * 2));
            value.CopyTo(chars);
            charCount = value.Length;
            textStale = true;
            layoutValid = false;
            return;
        }
        // The same text given again: what shows is already it (or its translation).
        if (value.SequenceEqual(source) && (value.Length > 0 || text.Length == 0)) return;
        // The first time, as any text: the localizer sees it (and picks the font); what it leaves
        // as it is goes on as characters.
        var s = new string(value);
        Text = s;
        if (!ReferenceEquals(text, s) && text != s) return;
        if (chars is null || chars.Length < value.Length) chars = new char[Math.Max(16, value.Length)];
        value.CopyTo(chars);
        charCount = value.Length;
        fromChars = true;
        textStale = false;
    }

    /// <summary>Shows a whole number in plain digits (as <c>ToString</c> in the invariant culture writes it), the way <see cref="SetText(ReadOnlySpan{char})"/> shows characters.</summary>
    public void SetText(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..n]);
    }

    /// <summary>Characters shown as they are still go through the localizer, for its font, and become its translation where it gives one.</summary>
    void LocalizeChars()
    {
        if (Localizer is not { } l || charCount == 0) return;
        var t = Text;
        var shown = l(this, t);
        if (!ReferenceEquals(shown, t) && shown != t) SetTranslated(t, shown);
    }

    /// <summary>Shows <paramref name="shown"/> as the translation of <paramref name="sourceText"/> (what a change of language starts from).</summary>
    public void SetTranslated(string sourceText, string shown)
    {
        source = sourceText ?? "";
        SetLocalized(shown ?? "");
    }

    /// <summary>Translates the source text again (after a change of language).</summary>
    public void Relocalize()
    {
        layoutValid = false;
        if (AttachedObject is not { IsTemplate: false }) return;
        if (fromChars)
        {
            LocalizeChars();
            return;
        }
        if (source.Length == 0) return;
        SetLocalized(Localizer is { } l ? l(this, source) : source);
    }

    void SetLocalized(string value)
    {
        value ??= "";
        if (fromChars)
        {
            // Back to a string: the characters shown are let go.
            if (!value.AsSpan().SequenceEqual(Shown)) layoutValid = false;
            fromChars = textStale = false;
            text = value;
            return;
        }
        if (value == text) return;
        text = value;
        layoutValid = false;
    }

    struct Laid
    {
        public RichItemKind Kind;
        /// <summary>The character (of a joined glyph: the first it shows), or the picture's number.</summary>
        public int Value;
        /// <summary>The glyph number in its font; -1 for pictures and breaks.</summary>
        public int Glyph;
        public int Font;
        public float X, Baseline, Size, Width, OffsetX, OffsetY;
        public UiColor Color;
        public BidiClass Class;
        public byte Level;
        /// <summary>Inside a joined right-to-left word: no line may break before it.</summary>
        public bool Joined;
    }

    public string Text
    {
        get
        {
            if (textStale)
            {
                text = new string(chars!, 0, charCount);
                textStale = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            source = value;
            if (Localizer is { } l && value.Length > 0 && AttachedObject is { IsTemplate: false }) value = l(this, value);
            SetLocalized(value);
        }
    }
    public float FontSize { get => fontSize; set { if (value != fontSize) { fontSize = value; layoutValid = false; } } }
    public TextAlign Align { get => align; set { align = value; layoutValid = false; } }
    public TextVerticalAlign VerticalAlign { get => verticalAlign; set { verticalAlign = value; layoutValid = false; } }
    public bool Wrap { get => wrap; set { wrap = value; layoutValid = false; } }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool AutoSize { get => autoSize; set { autoSize = value; layoutValid = false; } }
    public float MinFontSize { get => minFontSize; set { minFontSize = value; layoutValid = false; } }

    /// <summary>
    /// Keeps <see cref="FontSize"/> while the text fits, and shrinks it (down to <see cref="MinFontSize"/>)
    /// when it would not: wider than the box, breaking inside a word, or taller than the box by more
    /// than <see cref="ShrinkSlack"/> of the font size (glyphs rarely fill the whole line height).
    /// </summary>
    public bool ShrinkToFit { get => shrinkToFit; set { shrinkToFit = value; layoutValid = false; } }

    /// <summary>How much taller than its box a line may be, as a share of the font size, before <see cref="ShrinkToFit"/> shrinks it.</summary>
    public const float ShrinkSlack = 0.2f;
    public float MaxFontSize { get => maxFontSize; set { maxFontSize = value; layoutValid = false; } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; layoutValid = false; } }
    public float CharacterSpacing { get => characterSpacing; set { characterSpacing = value; layoutValid = false; } }
    public SpriteSheet? SpriteSheet { get => spriteSheet; set { spriteSheet = value; layoutValid = false; } }
    public FontStack Fonts { get => fonts ?? FontStack.Default; set { fonts = value; layoutValid = false; } }

    /// <summary>The font size in use after auto-sizing.</summary>
    public float UsedFontSize { get { Layout(); return usedSize; } }
    public int LineCount { get { Layout(); return lineCount; } }

    /// <summary>The size the text takes: its widest line and its height.</summary>
    public Vector2 TextSize { get { Layout(); return new Vector2(laidWidth, laidHeight); } }

    /// <summary>The width and height the text would take on one line per break, unwrapped.</summary>
    public Vector2 PreferredSize { get { Layout(); return new Vector2(preferredWidth, preferredHeight); } }

    /// <summary>Characters of the text that no font of the label's stack can draw (left out, never a box).</summary>
    public int MissingGlyphs
    {
        get
        {
            Layout();
            int missing = 0;
            for (int i = 0; i < laidCount; i++)
            {
                ref var l = ref laid![i];
                if (l.Kind == RichItemKind.Glyph && l.Value > 32 && (l.Font < 0 || l.Glyph <= 0)) missing++;
            }
            return missing;
        }
    }

    /// <summary>True when a line had to break inside a word (the word is wider than the box).</summary>
    public bool BrokeInsideWord { get { Layout(); return brokeInsideWord; } }

    /// <summary>True when the text reads right to left (it has right-to-left letters and starts with them, or the UI reads that way).</summary>
    public bool IsRightToLeft { get { Layout(); return paragraphRtl; } }

    /// <summary>
    /// The rectangle the laid-out text covers in the label's space: from the left of its leftmost
    /// line to the right of its rightmost, from the top of the first line to the bottom of the
    /// last. Empty text gives an empty rectangle at the label's centre.
    /// </summary>
    public UiRect InkRect
    {
        get
        {
            Layout();
            var rect = TextRect(out float ax, out float ay);
            float x0 = float.MaxValue, x1 = float.MinValue;
            for (int i = 0; i < laidCount; i++)
            {
                ref var l = ref laid![i];
                if (l.Kind == RichItemKind.LineBreak || l.Kind == RichItemKind.Glyph && l.Value == ' ' || l.Width <= 0) continue;
                x0 = MathF.Min(x0, l.X);
                x1 = MathF.Max(x1, l.X + l.Width);
            }
            if (x0 > x1) return new UiRect(rect.Center.X, rect.Center.Y, 0, 0);
            float top = verticalAlign switch
            {
                TextVerticalAlign.Top => rect.YMax,
                TextVerticalAlign.Bottom => rect.Y + laidHeight,
                _ => rect.YMax - (rect.Height - laidHeight) * 0.5f,
            };
            // Back from the widened layout rectangle to the label's own (see Aspect).
            var c = rect.Center;
            return UiRect.MinMax(c.X + (x0 - c.X) / ax, c.Y + (top - laidHeight - c.Y) / ay, c.X + (x1 - c.X) / ax, c.Y + (top - c.Y) / ay);
        }
    }

    /// <summary>The characters and pictures as laid out: kind, value, left x and baseline y in the label's space, size.</summary>
    public IEnumerable<(RichItemKind kind, int value, float x, float baseline, float size, UiColor color)> LaidItems
    {
        get
        {
            Layout();
            for (int i = 0; i < laidCount; i++)
            {
                var l = laid![i];
                yield return (l.Kind, l.Value, l.X, l.Baseline, l.Size, l.Color);
            }
        }
    }

    /// <summary>
    /// How much wider (x) or taller (y) than its rectangle the text is laid out, so that under an
    /// uneven scale (a panel stretched to a screen of another shape) the glyphs keep their shape:
    /// the text takes the smaller of the two scales and the room the rectangle has on screen.
    /// </summary>
    (float ax, float ay) Aspect()
    {
        if (Transform is not RectTransform rt) return (1f, 1f);
        var m = rt.LocalToWorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (sx <= 1e-6f || sy <= 1e-6f || MathF.Abs(sx - sy) <= 1e-4f * MathF.Max(sx, sy)) return (1f, 1f);
        float u = MathF.Min(sx, sy);
        return (sx / u, sy / u);
    }

    /// <summary>The rectangle the text is laid out in: the label's own, widened or heightened by the aspect.</summary>
    UiRect TextRect(out float ax, out float ay)
    {
        var rect = Transform is RectTransform rt ? rt.Rect : default;
        (ax, ay) = Aspect();
        if (ax == 1f && ay == 1f) return rect;
        var c = rect.Center;
        return new UiRect(c.X - rect.Width * ax * 0.5f, c.Y - rect.Height * ay * 0.5f, rect.Width * ax, rect.Height * ay);
    }

    void Layout()
    {
        var rect = TextRect(out _, out _);
        bool mirrored = UiDirection.RightToLeft && InMirroredBox();
        if (layoutValid && rect.Size == laidFor && laidDirection == UiDirection.Version && mirrored == laidMirrored) return;
        laidMirrored = mirrored;
        laidFor = rect.Size;
        layoutValid = true;
        items ??= new List<RichItem>();
        var stack = Fonts;
        if (autoSize)
        {
            float s = maxFontSize;
            while (true)
            {
                LayoutAt(s, rect, stack);
                bool fits = laidHeight <= rect.Height + 0.01f && laidWidth <= rect.Width + 0.01f && !brokeInsideWord;
                if (fits || s <= minFontSize) break;
                s = MathF.Max(minFontSize, s - 1f);
            }
        }
        else if (shrinkToFit)
        {
            float s = fontSize;
            while (true)
            {
                LayoutAt(s, rect, stack);
                bool fits = laidWidth <= rect.Width + 0.01f && laidHeight <= rect.Height + ShrinkSlack * s + 0.01f && !brokeInsideWord;
                if (fits || s <= minFontSize) break;
                s = MathF.Max(minFontSize, s - MathF.Max(1f, s * 0.04f));
            }
        }
        else LayoutAt(fontSize, rect, stack);
    }

    // Scratch shared by every label's layout (the UI lays out on the main thread only).
    static readonly List<ShapedGlyph> shapedScratch = new();
    static int[] runScratch = new int[64];

    void Add(ref int m, in Laid l)
    {
        if (m >= laid!.Length) Array.Resize(ref laid, laid.Length * 2);
        laid[m++] = l;
    }

    void LayoutAt(float size, UiRect rect, FontStack stack)
    {
        usedSize = size;
        brokeInsideWord = false;
        RichText.Parse(Shown, size, UiColor.White, items!);
        var list = items!;
        int n = list.Count;
        if (laid is null || laid.Length < n) laid = new Laid[Math.Max(16, n)];
        var primary = stack.Primary;
        float upm = primary.UnitsPerEm;

        // Advances (and the joined forms of right-to-left words).
        int m = 0;
        bool anyRtl = false;
        for (int i = 0; i < n; i++)
        {
            var it = list[i];
            var l = new Laid { Kind = it.Kind, Value = it.Value, Size = it.Size, Color = it.Color, Font = -1, Glyph = -1, Class = BidiClass.ON };
            if (it.Kind == RichItemKind.Glyph)
            {
                int f = stack.FontFor(it.Value);
                if (TextShaper.IsJoining(it.Value))
                {
                    anyRtl = true;
                    int j = i + 1;
                    while (j < n && list[j].Kind == RichItemKind.Glyph && TextShaper.IsJoining(list[j].Value) && list[j].Size == it.Size
                           && stack.FontFor(list[j].Value) == f) j++;
                    if (f >= 0)
                    {
                        ShapeRun(ref m, i, j, f, stack);
                        i = j - 1;
                        continue;
                    }
                    l.Class = BidiClass.AL;
                }
                else
                {
                    l.Class = Bidi.ClassOf(it.Value);
                    if (Bidi.IsRightToLeft(l.Class)) anyRtl = true;
                }
                l.Font = f;
                if (f >= 0)
                {
                    var ff = stack.Fonts[f];
                    l.Glyph = ff.GlyphOf(it.Value);
                    l.Width = ff.Advance(it.Value) * it.Size / ff.UnitsPerEm + characterSpacing;
                }
            }
            else if (it.Kind == RichItemKind.Sprite)
            {
                var sp = spriteSheet?[it.Value];
                float aspect = sp is not null && sp.Height > 0 ? sp.Width / sp.Height : 1f;
                float tall = sp?.TextScale ?? 1f;
                l.Width = it.Size * SpriteScale * tall * aspect + it.Size * 0.08f;
            }
            else l.Class = BidiClass.B;
            Add(ref m, l);
        }
        n = m;
        if (glyphs is null || glyphs.Length < n) glyphs = new int[Math.Max(16, laid.Length)];

        // Lines: greedy, breaking at spaces and around Chinese characters.
        Span<(int start, int end)> lines = n < 256 ? stackalloc (int, int)[n + 1] : new (int, int)[n + 1];
        int lineN = 0, lineStart = 0, lastBreak = -1;
        float x = 0;
        float width = rect.Width;
        for (int i = 0; i < n; i++)
        {
            ref var l = ref laid[i];
            if (l.Kind == RichItemKind.LineBreak)
            {
                lines[lineN++] = (lineStart, i);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            bool space = l.Kind == RichItemKind.Glyph && l.Value == ' ';
            if (wrap && !space && x + l.Width > width + 0.01f && i > lineStart)
            {
                int cut;
                if (CanBreakBefore(i)) cut = i;
                else if (lastBreak >= lineStart && lastBreak > lineStart) cut = lastBreak;
                else
                {
                    // No place to break on this line: the word itself is wider than the box.
                    cut = i;
                    brokeInsideWord = true;
                }
                lines[lineN++] = (lineStart, cut);
                lineStart = cut;
                while (lineStart < i && laid[lineStart].Kind == RichItemKind.Glyph && laid[lineStart].Value == ' ') lineStart++;
                x = 0;
                for (int k = lineStart; k < i; k++) x += laid[k].Width;
                lastBreak = -1;
            }
            x += l.Width;
            if (space) lastBreak = i + 1;
            else if (IsCjk(l.Value) && l.Kind == RichItemKind.Glyph && i + 1 < n && CanBreakBefore(i + 1)) lastBreak = i + 1;
        }
        lines[lineN++] = (lineStart, n);

        // Reading direction: text with right-to-left letters is ordered for display, and so is
        // text without letters of either direction (numbers, arrows) in a right-to-left UI.
        paragraphRtl = false;
        hasRtlLetters = anyRtl;
        if (!anyRtl && UiDirection.RightToLeft)
        {
            anyRtl = true;
            for (int i = 0; i < n; i++)
                if (laid[i].Class == BidiClass.L) { anyRtl = false; break; }
        }
        if (anyRtl)
        {
            paragraphRtl = UiDirection.RightToLeft;
            if (!paragraphRtl)
                for (int i = 0; i < n; i++)
                {
                    var c = laid[i].Class;
                    if (c == BidiClass.L) break;
                    if (Bidi.IsRightToLeft(c)) { paragraphRtl = true; break; }
                }
            ResolveLevels(n, paragraphRtl ? 1 : 0);
            // Brackets and arrows inside right-to-left runs face the other way.
            for (int i = 0; i < n; i++)
            {
                ref var l = ref laid[i];
                if ((l.Level & 1) == 0 || l.Kind != RichItemKind.Glyph || l.Font < 0 || l.Class == BidiClass.AL) continue;
                int mirror = Bidi.Mirror(l.Value);
                if (mirror == l.Value) continue;
                var ff = stack.Fonts[l.Font];
                if (!ff.HasGlyph(mirror)) continue;
                l.Value = mirror;
                l.Glyph = ff.GlyphOf(mirror);
            }
        }

        // Vertical metrics per line.
        float asc = primary.Ascender / upm, desc = -primary.Descender / upm, gap = primary.LineGap / upm;
        float total = 0, widest = 0;
        Span<float> lineSize = lineN < 256 ? stackalloc float[lineN] : new float[lineN];
        Span<float> lineWidth = lineN < 256 ? stackalloc float[lineN] : new float[lineN];
        Span<int> lineInk = lineN < 256 ? stackalloc int[lineN] : new int[lineN];
        for (int li = 0; li < lineN; li++)
        {
            var (s, e) = lines[li];
            float mx = 0, w = 0, wNoTrail = 0;
            int ink = s;
            for (int k = s; k < e; k++)
            {
                if (laid[k].Kind != RichItemKind.LineBreak) mx = MathF.Max(mx, laid[k].Size);
                w += laid[k].Width;
                if (!(laid[k].Kind == RichItemKind.Glyph && laid[k].Value == ' ')) { wNoTrail = w; ink = k + 1; }
            }
            if (mx == 0) mx = e < n ? laid[e].Size : size;
            lineSize[li] = mx;
            lineWidth[li] = wNoTrail;
            lineInk[li] = ink;
            widest = MathF.Max(widest, wNoTrail);
            total += li + 1 < lineN ? (asc + desc + gap) * mx * lineSpacing : (asc + desc) * mx;
        }
        laidWidth = widest;
        laidHeight = total;
        lineCount = lineN;
        preferredWidth = widest;
        preferredHeight = total;

        var effectiveAlign = align;
        // Right-to-left text swaps its left and right alignment where its box is mirrored too
        // (elsewhere the layout around it still reads from the left).
        if (paragraphRtl && hasRtlLetters && laidMirrored)
            effectiveAlign = align switch { TextAlign.Left => TextAlign.Right, TextAlign.Right => TextAlign.Left, _ => align };
        float top = verticalAlign switch
        {
            TextVerticalAlign.Top => rect.YMax,
            TextVerticalAlign.Bottom => rect.Y + total,
            _ => rect.YMax - (rect.Height - total) * 0.5f,
        };
        glyphCount = 0;
        laidCount = n;
        Span<int> order = anyRtl ? (n <= 512 ? stackalloc int[n] : new int[n]) : default;
        for (int li = 0; li < lineN; li++)
        {
            var (s, e) = lines[li];
            float mx = lineSize[li];
            float baseline = top - asc * mx;
            float x0 = effectiveAlign switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.XMax - lineWidth[li],
                _ => rect.X + (rect.Width - lineWidth[li]) * 0.5f,
            };
            float pen = x0;
            int ink = lineInk[li];
            if (anyRtl && ink > s)
            {
                // Visual order of the line's ink; trailing spaces stay at its logical end.
                var o = order[..(ink - s)];
                VisualOrder(s, ink, o);
                foreach (var k in o) Place(k, ref pen, baseline);
                for (int k = ink; k < e; k++) Place(k, ref pen, baseline);
            }
            else
                for (int k = s; k < e; k++) Place(k, ref pen, baseline);
            top -= (asc + desc + gap) * mx * lineSpacing;
        }
        // Items between lines that were skipped (spaces at a wrap) keep zero width on no line.
        for (int li = 0; li + 1 < lineN; li++)
            for (int k = lines[li].end; k < lines[li + 1].start; k++) laid[k].Kind = RichItemKind.LineBreak;
        laidDirection = UiDirection.Version;
    }

    bool InMirroredBox()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t is RectTransform { MirrorInRightToLeft: true }) return true;
        return false;
    }

    void Place(int k, ref float pen, float baseline)
    {
        ref var l = ref laid![k];
        l.X = pen;
        l.Baseline = baseline;
        pen += l.Width;
        if (l.Kind == RichItemKind.Glyph && l.Font >= 0 && l.Glyph > 0 && l.Value > 32) glyphs![glyphCount++] = l.Font << 20 | l.Glyph;
    }

    /// <summary>Shapes items [i, j) of one font as one right-to-left word, appending its glyphs in reading order.</summary>
    void ShapeRun(ref int m, int i, int j, int f, FontStack stack)
    {
        var list = items!;
        int len = j - i;
        if (runScratch.Length < len) runScratch = new int[Math.Max(len, runScratch.Length * 2)];
        for (int k = 0; k < len; k++) runScratch[k] = list[i + k].Value;
        var file = stack.Fonts[f];
        TextShaper.ShapeRightToLeft(file, runScratch.AsSpan(0, len), shapedScratch);
        float size = list[i].Size;
        float k0 = size / file.UnitsPerEm;
        // HarfBuzz gives the glyphs left to right on screen; the line is built in reading order
        // (right to left), which the reordering turns back.
        for (int g = shapedScratch.Count - 1; g >= 0; g--)
        {
            var sg = shapedScratch[g];
            var src = list[i + Math.Clamp(sg.Cluster, 0, len - 1)];
            Add(ref m, new Laid
            {
                Kind = RichItemKind.Glyph, Value = src.Value, Glyph = sg.Glyph, Font = f, Size = size, Color = src.Color,
                Width = sg.Advance * k0, OffsetX = sg.OffsetX * k0, OffsetY = sg.OffsetY * k0,
                Class = BidiClass.AL, Joined = g != shapedScratch.Count - 1,
            });
        }
    }

    [NonCloned] BidiClass[]? classes;
    [NonCloned] byte[]? levels;

    void ResolveLevels(int n, int paragraphLevel)
    {
        if (classes is null || classes.Length < n) { classes = new BidiClass[laid!.Length]; levels = new byte[laid.Length]; }
        for (int i = 0; i < n; i++) classes[i] = laid![i].Class;
        int s = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && classes[i] != BidiClass.B) continue;
            Bidi.ResolveLevels(classes.AsSpan(s, i - s), paragraphLevel, levels!.AsSpan(s, i - s));
            if (i < n) levels![i] = (byte)paragraphLevel;
            s = i + 1;
        }
        for (int i = 0; i < n; i++) laid![i].Level = levels![i];
    }

    void VisualOrder(int s, int e, Span<int> order)
    {
        int len = e - s;
        Span<byte> lv = len <= 512 ? stackalloc byte[len] : new byte[len];
        Span<bool> ws = len <= 512 ? stackalloc bool[len] : new bool[len];
        for (int k = 0; k < len; k++)
        {
            lv[k] = laid![s + k].Level;
            ws[k] = false;
        }
        Bidi.Reorder(lv, ws, paragraphRtl ? 1 : 0, order);
        for (int k = 0; k < len; k++) order[k] += s;
    }

    /// <summary>Pictures are this many font sizes tall.</summary>
    const float SpriteScale = 1.05f;

    static bool IsCjk(int cp) => cp >= 0x2E80 && cp <= 0x9FFF || cp >= 0xF900 && cp <= 0xFAFF || cp >= 0xFF00 && cp <= 0xFFEF || cp >= 0x20000;

    bool CanBreakBefore(int i)
    {
        ref var l = ref laid![i];
        if (l.Joined) return false;
        if (l.Kind == RichItemKind.Sprite) return true;
        if (l.Kind != RichItemKind.Glyph) return false;
        int cp = l.Value;
        if (NoBreakBefore(cp)) return false;
        if (IsCjk(cp)) return true;
        // Latin after a Chinese character.
        return i > 0 && laid[i - 1].Kind == RichItemKind.Glyph && IsCjk(laid[i - 1].Value) && !NoBreakBefore(cp);
    }

    static bool NoBreakBefore(int cp) => cp is '，' or '。' or '！' or '？' or '、' or '；' or '：' or '）' or '」' or '』' or '”' or '’' or ',' or '.' or '!' or '?' or ')' or ':' or ';' or '%' or '×';

    protected internal override void OnPopulate(UiDrawList list, UiSpace s, UiRect rect, UiColor color)
    {
        Layout();
        if (laidCount == 0) return;
        TextRect(out float ax, out float ay);
        s = s.Squeezed(rect.Center, ax, ay);
        float scale = s.ScaleY;
        if (scale <= 1e-4f || s.ScaleX <= 1e-4f) return; // folded flat (a card being turned): nothing shows
        bool changing = scale != lastScale && frameOfLastScale == Time.FrameCount - 1;
        lastScale = scale;
        frameOfLastScale = Time.FrameCount;
        var stack = Fonts;
        bool window = Platform.HasWindow;
        for (int i = 0; i < laidCount; i++)
        {
            ref var l = ref laid![i];
            if (l.Kind == RichItemKind.Sprite) DrawSprite(list, s, ref l, color);
            else if (l.Kind == RichItemKind.Glyph && l.Font >= 0 && l.Glyph > 0 && l.Value > 32 && window)
                DrawGlyph(list, s, ref l, color, stack, scale, changing);
        }
    }

    // Glyphs of the label drawn from one atlas share it: look it up once per font and size.
    [NonCloned] GlyphAtlas? atlasCache;

    void DrawGlyph(UiDrawList list, UiSpace s, ref Laid l, UiColor color, FontStack stack, float scale, bool changing)
    {
        var file = stack.Fonts[l.Font];
        int em = GlyphCache.Bucket(l.Size * scale);
        var atlas = atlasCache is { } c && c.File == file && c.EmPixels == em ? c : null;
        if (atlas is null)
        {
            atlas = GlyphCache.Find(file, em);
            if (atlas is null && changing) atlas = GlyphCache.Nearest(file, em);
            atlas ??= GlyphCache.Get(file, em);
            atlas.Ensure(glyphs.AsSpan(0, glyphCount), l.Font);
            atlasCache = atlas;
        }
        else if (!atlas.TryGet(l.Glyph, out _)) atlas.Ensure(glyphs.AsSpan(0, glyphCount), l.Font);
        atlas.LastUsedFrame = Time.FrameCount;
        if (!atlas.TryGet(l.Glyph, out var g) || atlas.Texture is null) return;
        // Atlas pixels to label units.
        float k = l.Size / atlas.EmPixels;
        float lineTop = l.Baseline + file.Ascender * atlas.PixelsPerUnit * k;
        float x0 = l.X + l.OffsetX + g.OffsetX * k, y1 = lineTop + l.OffsetY - g.OffsetY * k;
        float x1 = x0 + g.Width * k, y0 = y1 - g.Height * k;
        var ul = s[x0, y1];
        var lr = s[x1, y0];
        if (MathF.Abs(ul.Y - s[x1, y1].Y) < 1e-3f && MathF.Abs(ul.X - s[x0, y0].X) < 1e-3f)
        {
            // Upright: snap the glyph to whole pixels so it stays sharp.
            float dx = MathF.Round(ul.X) - ul.X, dy = MathF.Round(ul.Y) - ul.Y;
            float w = lr.X - ul.X, h = ul.Y - lr.Y;
            // Drawn at the atlas's own size only when the label is not squeezed on one axis.
            if (atlas.EmPixels == (int)MathF.Round(l.Size * scale) && MathF.Abs(s.ScaleX - scale) <= scale * 1e-3f) { w = g.Width; h = g.Height; }
            var a = new Vector2(ul.X + dx, ul.Y + dy);
            list.AddQuad(atlas.Texture, new Vector2(a.X, a.Y - h), a, new Vector2(a.X + w, a.Y), new Vector2(a.X + w, a.Y - h),
                g.U0, g.V0, g.U1, g.V1, (l.Color * color).Packed);
        }
        else
        {
            list.AddQuad(atlas.Texture, s[x0, y0], s[x0, y1], s[x1, y1], s[x1, y0], g.U0, g.V0, g.U1, g.V1, (l.Color * color).Packed);
        }
    }

    void DrawSprite(UiDrawList list, UiSpace s, ref Laid l, UiColor color)
    {
        var sp = spriteSheet?[l.Value];
        if (sp is null)
        {
            if (!reportedSprite)
            {
                reportedSprite = true;
                Log.Info($"text {Name}: no picture {l.Value} in sprite sheet {spriteSheet?.Name ?? "(none)"}");
            }
            return;
        }
        float h = l.Size * SpriteScale * sp.TextScale;
        float w = l.Width - l.Size * 0.08f;
        float x0 = l.X + l.Size * 0.04f;
        // A picture taller than the text stays centred on the line.
        float y0 = l.Baseline - l.Size * 0.2f - (h - l.Size * SpriteScale) * 0.5f;
        var (u0, v0, u1, v1) = sp.Uv;
        // Pictures keep their own colours: only the label's opacity applies.
        s.Quad(list, sp.Texture, x0, y0, x0 + w, y0 + h, u0, v0, u1, v1, UiColor.White.WithAlpha(color.A).Packed);
    }
}
