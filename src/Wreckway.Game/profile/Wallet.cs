/// <summary>
/// Every change of the three balances goes through here: a payment that would carry a balance past the
/// largest value the profile holds stops at that value, and a spend never takes a balance below zero, so a
/// rich player's next reward cannot wrap the balance round to a negative one (and the next start would
/// mend that to nothing). The balances are set through the profile's properties, which raise their
/// events; saving stays with the caller, as for every other change of the profile.
/// </summary>
public static class Wallet
{
    /// <summary>The largest balance the profile holds.</summary>
    public const int Max = int.MaxValue;

    /// <summary><paramref name="balance"/> changed by <paramref name="amount"/>, kept within 0 and <see cref="Max"/>.</summary>
    public static int Sum(int balance, long amount) => (int)Math.Clamp(balance + amount, 0L, Max);

    public static void AddCoins(long amount) => AddCoins(DataUtil.Instance.data, amount);

    public static void AddCoins(DataUtil.GameData data, long amount) => data.Coins = Sum(data.Coins, amount);

    public static void AddDiamonds(DataUtil.GameData data, long amount) => data.Diamond = Sum(data.Diamond, amount);

    public static void AddFragments(DataUtil.GameData data, long amount) => data.Fragments = Sum(data.Fragments, amount);

    /// <summary>Takes <paramref name="price"/> coins when the balance holds them; false (and nothing taken) when it does not.</summary>
    public static bool TrySpendCoins(DataUtil.GameData data, int price)
    {
        if (price < 0 || data.Coins < price) return false;
        data.Coins = Sum(data.Coins, -(long)price);
        return true;
    }
}
