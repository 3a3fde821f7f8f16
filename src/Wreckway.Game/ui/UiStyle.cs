using Wreckway.Engine;

/// <summary>
/// The look every panel shares: the palette, the type sizes, and the numbering of the reward
/// pictures used by rich text (picture 0 the coin, 1 + i vehicle i, <see cref="DiamondPicture"/>
/// the diamond). The pictures themselves are <see cref="UiSprites"/>, drawn by the content.
/// </summary>
public static class UiStyle
{
    // Palette.
    public static readonly UiColor Ink = UiColor.Hex("#27303F");
    public static readonly UiColor InkSoft = UiColor.Hex("#5B6678");
    public static readonly UiColor Paper = UiColor.Hex("#FBF7EF");
    public static readonly UiColor PaperShade = UiColor.Hex("#E9E1D2");
    public static readonly UiColor Accent = UiColor.Hex("#FF8A2B");
    public static readonly UiColor Confirm = UiColor.Hex("#3DBB6C");
    public static readonly UiColor Cancel = UiColor.Hex("#8D98A8");
    public static readonly UiColor Sky = UiColor.Hex("#2F80ED");
    public static readonly UiColor Gold = UiColor.Hex("#FFC531");
    public static readonly UiColor Dim = new(0.05f, 0.07f, 0.12f, 0.55f);
    public static readonly UiColor Bar = new(0.10f, 0.13f, 0.20f, 0.78f);

    // Type sizes (canvas units of the 1920x1080 design).
    public const float TitleSize = 60;
    public const float BodySize = 46;
    public const float ButtonSize = 44;
    public const float SmallSize = 32;

    /// <summary>Corner radius of panels and buttons, in design units.</summary>
    public const float PanelRadius = 36;
    public const float ButtonRadius = 30;

    // Reward pictures.
    public const int CoinPicture = 0;
    public static int VehiclePicture(int vehicleIndex) => 1 + vehicleIndex;
    public const int DiamondPicture = 99;
    /// <summary>How many vehicle pictures the sheet carries.</summary>
    public const int VehicleSlots = 16;

    /// <summary>
    /// The newcomer gift's reward list, coins first, then diamonds, then the vehicle, in the same
    /// numbering as every other reward text: {0} coins, {1} diamonds, {2} = 1 + the vehicle index.
    /// </summary>
    public const string NewcomerGiftFormat = "|<sprite=0>×{0},<sprite=99>×{1},<sprite={2}>";
}
