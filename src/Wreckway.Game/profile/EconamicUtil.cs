using UEngine;
using Wreckway.Engine;

/// <summary>Coin formatting and the offline count (the fixed name, spelt as it is).</summary>
public static class EconamicUtil
{
    /// <summary>Set once at start-up from the time since the previous run.</summary>
    public static int addCount = 0;

    /// <summary>Separates only the last three digits: 1234567 becomes "1234,567".</summary>
    public static string IntToCash(int number)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (number < 1000) return number.ToString(inv);
        return (number / 1000).ToString(inv) + "," + (number % 1000).ToString("D3", inv);
    }
}
