using Wreckway.Engine;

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
        // A language without a font of its own (Chinese) draws with the game's fonts.
        var font = m.CurrentLocalizationTextAsset?.fontAsset ?? FontStack.Default;
        if (!ReferenceEquals(label.Fonts, font)) label.Fonts = font;
        return HasChinese(s) ? m.Translate(s) : s;
    }
}
