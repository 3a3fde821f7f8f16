using Wreckway.Engine;

/// <summary>The shared pictures of the panels: rounded panels and buttons, the coin, the diamond and the sheet of reward pictures (numbered as <see cref="UiStyle"/> says).</summary>
public static class UiSprites
{
    static Sprite? rounded, disc;
    static SpriteSheet? rewards;
    static Sprite? coin, diamond;

    public static Sprite Rounded => rounded ??= Pictures.RoundedPanel();
    public static Sprite Disc => disc ??= Pictures.Disc();
    public static Sprite Coin => coin ??= Pictures.Coin();
    public static Sprite Diamond => diamond ??= Pictures.Diamond();

    /// <summary>The sheet of reward pictures shared by the labels that show rewards.</summary>
    public static SpriteSheet Rewards
    {
        get
        {
            if (rewards is not null) return rewards;
            var s = new SpriteSheet("rewards");
            s.Set(UiStyle.CoinPicture, Coin);
            // Catalogue vehicles show their rendered model; spare slots a painted side view.
            int rendered = VehicleDesigns.All.Length;
            for (int i = 0; i < UiStyle.VehicleSlots; i++) s.Set(UiStyle.VehiclePicture(i), i < rendered ? VehiclePictures.InText(i) : Pictures.Vehicle(i));
            s.Set(UiStyle.DiamondPicture, Diamond);
            return rewards = s;
        }
    }
}
