/*
 * Holds the replay's Chinese source strings and turns them into display text. A constant is itself
 * the lookup text: Format hands it to Localize.Text and then fills numbered holes such as {0} in
 * whatever comes back. A constant with a hole therefore needs its argument passed, and a
 * translation must use no hole number beyond the arguments given.
 */
using System.Globalization;
using UEngine;

/// <summary>The replay's texts, in Chinese as the translation tables know them (content/records/localization/replays.json).</summary>
public static class ReplayTexts
{
    public const string Replay = "回放";
    public const string Missing = "这一关还没有回放";
    public const string NotAReplay = "这不是回放文件";
    public const string OtherVersion = "这个回放来自另一个版本（格式 {0}），无法播放";
    public const string Truncated = "回放文件不完整，无法播放";
    public const string Damaged = "回放文件已损坏，无法播放";
    public const string WrongLevel = "这个回放不属于本游戏的关卡或车辆";
    public const string Desync = "回放与原来的比赛不一致（第 {0} 步），已停止";
    public const string Paused = "暂停";
    /// <summary>The speed while paused: "暂停 · 1x".</summary>
    public const string PausedAt = "暂停 · {0}";
    public const string Ended = "回放结束";
    public const string Keys = "空格 播放/暂停 · ←/→ 逐帧 · ↑/↓ 速度 · Home/End 跳转 · C 镜头 · Esc 退出";
    public const string PadKeys = "手柄：A 播放/暂停 · 十字键 逐帧/速度 · LB/RB 跳 5 秒 · Y 镜头 · B 退出";
    public const string Chase = "追尾镜头";
    public const string Orbit = "环绕镜头";
    public const string Free = "自由镜头";
    public const string Trackside = "赛道镜头";
    public const string Crash = "撞击镜头";
    public const string Ghost = "最佳成绩幽灵车";

    /// <summary>A text in the player's language with its holes filled.</summary>
    public static string Format(string chinese, params object[] args)
    {
        string text = Localize.Text(chinese);
        // Without arguments the text skips string.Format, so braces in it are left alone. The
        // invariant culture keeps numbers the same on every machine.
        return args.Length == 0 ? text : string.Format(CultureInfo.InvariantCulture, text, args);
    }
}
