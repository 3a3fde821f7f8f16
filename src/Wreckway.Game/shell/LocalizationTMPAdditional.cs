using Wreckway.Engine;

/// <summary>
/// Put next to a rich text label: translates the label's authored text when the label is made, and
/// any text later given through <see cref="Text"/>, and switches the label to the language's font.
/// </summary>
public sealed class LocalizationTMPAdditional : Component
{
    [NonCloned] public TextLabel? tmp;
    /// <summary>The last source text given through <see cref="Text"/>.</summary>
    public string text = "";

    protected override void Awake()
    {
        tmp = GetComponent<TextLabel>();
        if (tmp is not null) SetText(tmp.Text);
    }

    public string Text
    {
        get => text;
        set
        {
            text = value;
            SetText(value);
        }
    }

    public void SetText(string originStr)
    {
        if (tmp is null) return;
        tmp.Text = Localize.HasChinese(originStr) ? LocalizationManager.Instance.GetText(originStr) : originStr;
        if (LocalizationManager.Instance.CurrentLocalizationTextAsset?.fontAsset is { } font) tmp.Fonts = font;
    }
}

/// <summary>A picture that asks the tables for its picture before its first frame (pictures are the same in every language).</summary>
public sealed class LocalizationImage : Component
{
    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null) image.Sprite = LocalizationManager.Instance.GetSprite(image.Sprite);
    }
}

/// <summary>The game's translation of shown texts: what every label's text passes through.</summary>
public static class Localize
{
    /// <summary>True when the text has a Chinese character (only those texts are looked up).</summary>
    public static bool HasChinese(string s)
    {
        foreach (var c in s)
            if (c is >= '\u3000' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF') return true;
        return false;
    }

    /// <summary>A shown text in the current language (unchanged in Chinese, or while the tables are not loaded).</summary>
    public static string Text(string s)
    {
        if (!LocalizationManager.Exists || !HasChinese(s)) return s;
        return LocalizationManager.Instance.Translate(s);
    }

    /// <summary>The label hook: translates the text and gives the label the language's font.</summary>
    public static string ForLabel(TextLabel label, string s)
    {
        if (!LocalizationManager.Exists) return s;
        var m = LocalizationManager.Instance;
        if (m.CurrentLocalizationTextAsset?.fontAsset is { } font && !ReferenceEquals(label.Fonts, font)) label.Fonts = font;
        return HasChinese(s) ? m.Translate(s) : s;
    }
}
