using Wreckway.Engine;

/// <summary>
/// The translation tables: one text table per language, where position i of every table means the
/// same text, the current language, and the picture tables (carried, not looked up).
/// </summary>
public sealed class LocalizationData
{
    public const string Address = "Assets/Profile/ScriptableObject/Localization/LocalizationData.asset";

    /// <summary>The current language (the authored start value; <see cref="LocalizationManager.SwitchLanguage"/> changes it).</summary>
    public LanguageType language = LanguageType.ZH;
    public LocalizationTextAssetArray LocalizationTextAssetArray = new();
    public LocalizationImageAssetArray LocalizationImageAssetArray = new();
}

public sealed class LocalizationTextAssetArray
{
    public List<LocalizationTextAsset> textAssets = new();
}

/// <summary>One language's table.</summary>
public sealed class LocalizationTextAsset
{
    public LanguageType type;
    /// <summary>The font labels take in this language, or none to keep theirs.</summary>
    public FontStack? fontAsset;
    public List<LocalizationTextAssetInfo> textInfo = new();

    /// <summary>The first text, as a display title for tools; empty for an empty table.</summary>
    public string TextTitle() => textInfo.Count > 0 ? textInfo[0].text : "";
}

public sealed class LocalizationTextAssetInfo
{
    public string text = "";

    public LocalizationTextAssetInfo() { }
    public LocalizationTextAssetInfo(string text) => this.text = text;
}

public sealed class LocalizationImageAssetArray
{
    public List<LocalizationImageAsset> imageAssets = new();
}

public sealed class LocalizationImageAsset
{
    public List<LocalizationImageAssetInfo> spriteInfo = new();
}

public sealed class LocalizationImageAssetInfo
{
    public LanguageType type;
    public Sprite? sprite;
}
