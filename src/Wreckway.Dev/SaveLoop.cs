using Wreckway.Engine;

/// <summary>
/// A tool for the save tests: saves the profile and the preferences over and over in the given
/// folder, printing the count after each round, until it is killed. Killing it lands in the middle
/// of some save; what it leaves behind must always read back whole.
/// </summary>
public static class SaveLoop
{
    public static int Run(string folder)
    {
        PersistentData.Override(folder);
        Log.EchoToConsole = false;
        using var host = new HeadlessHost();
        GameContent.Register(host.Engine);
        var util = DataUtil.Instance;
        var padding = new List<bool>();
        for (int i = 1; ; i++)
        {
            util.data.Coins = i;
            // Documents of changing length, so a cut-off write would show as a broken one.
            padding.Add(i % 2 == 0);
            if (padding.Count > 64) padding.Clear();
            util.data.levelUnlock = new List<bool>(padding) { true };
            util.SaveData();
            PlayerPrefs.SetInt("round", i);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
