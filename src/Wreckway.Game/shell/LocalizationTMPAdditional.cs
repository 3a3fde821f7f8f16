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
        // The label may have translated its authored text already: start from that text, not from what it shows.
        if (tmp is not null) SetText(tmp.SourceText.Length > 0 ? tmp.SourceText : tmp.Text);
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
        // The label keeps the source text, so a change of language translates it again.
        tmp.SetTranslated(originStr, Localize.HasChinese(originStr) ? LocalizationManager.Instance.GetText(originStr) : originStr);
        if (LocalizationManager.Instance.CurrentLocalizationTextAsset?.fontAsset is { } font) tmp.Fonts = font;
    }
}
