using System.Text.Json;
using GameTests.Shell;
using UEngine;
using Wreckway.Engine;

namespace GameTests.Progression;

/// <summary>The real game booted headless to the main menu, with helpers for the progression screens.</summary>
public class ProgressionFixture : ShellFixture
{
    /// <summary>Boots to the menu; the newcomer gift a fresh profile is offered is put away unless kept.</summary>
    public void ToMenu(bool keepNewGuest = false)
    {
        Boot();
        EnterMenu();
        Host.RunSeconds(0.5);
        if (!keepNewGuest) UIManager.Instance.PopPanel<NewGuestPanel>(UILayerType.Normal)?.Hide();
        Host.RunSeconds(0.5);
    }

    public static DataUtil.GameData Data => DataUtil.Instance.data;

    public static NotificationPanel Box => UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip)!;

    public static RewardedVideoPanel? Video => UIManager.Instance.TryGetPanel<RewardedVideoPanel>(UILayerType.ToolTip);

    public static T? Panel<T>() where T : BasePanel => UIManager.Instance.TryGetPanel<T>(UILayerType.Normal);

    /// <summary>Lets the open rewarded video run to its end and takes the reward.</summary>
    public void WatchVideo()
    {
        if (Video is null) throw new InvalidOperationException("no video is playing");
        Host.RunSeconds(ADManager._instance!.videoSeconds + 0.2);
        Video!.Claim();
        Host.Step();
    }

    /// <summary>Closes the open rewarded video before its end.</summary>
    public void SkipVideo()
    {
        Host.RunSeconds(1);
        Video!.Close();
        Host.Step();
    }

    /// <summary>The texts of the reward items the message box lists.</summary>
    public static List<string> ListedRewards()
    {
        var c = Box.giftContainer!;
        var list = new List<string>();
        for (int i = 0; i < c.ChildCount; i++) list.Add(c.GetChild(i).GameObject.GetComponent<TextLabel>()!.Text);
        return list;
    }

    /// <summary>data.json as saved.</summary>
    public JsonElement Saved()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(DataFile));
        return doc.RootElement.Clone();
    }

    public static int Coins => Data.Coins;
}
