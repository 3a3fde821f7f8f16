using UEngine;
using Wreckway.Engine;

/// <summary>
/// What the player must be told about the saved progress (a damaged file set aside or mended, a data
/// folder that cannot be written, a save that failed). Notices gathered before the menu is up are shown
/// in the message box once it is; later ones at once. Each text is shown once per run.
/// </summary>
public sealed class ProfileNotices : Singleton<ProfileNotices>
{
    public const string BrokenTitle = "存档损坏";
    public const string MendedTitle = "存档已修复";
    public const string CannotSaveTitle = "无法保存";
    public const string SaveFailedTitle = "保存失败";
    public const string NewProfileBody = "存档文件无法读取,已另存为{0},游戏已开始新的进度。";
    public const string SalvagedBody = "存档文件已损坏,原文件另存为{0},能读出的进度都已恢复。";
    public const string UnreadBody = "存档文件无法读取,原文件保持不变,本次游戏的进度不会保存。";
    public const string MendedBody = "存档中有部分内容损坏,已经修复。原文件另存为{0}。";
    public const string CannotSaveBody = "数据文件夹无法写入,本次游戏的进度不会保存:{0}";
    public const string SaveFailedBody = "进度无法写入磁盘(磁盘可能已满),下次有变化时会再次保存。";
    public const string EmptyBody = "存档文件中没有任何进度,原文件另存为{0},游戏已开始新的进度。";
    public const string MissingBody = "存档中缺少部分进度,已用新进度的数值补上。原文件另存为{0}。";

    readonly List<(string title, string body)> pending = new();
    readonly HashSet<string> shown = new(StringComparer.Ordinal);
    bool menuUp;

    ProfileNotices() { }

    /// <summary>Notices waiting for the menu, as "title|body" texts.</summary>
    public IReadOnlyList<string> Pending => pending.Select(p => p.title + "|" + p.body).ToList();

    /// <summary>Queues a notice (a text already given this run is not repeated).</summary>
    public static void Add(string title, string body)
    {
        var n = Instance;
        if (!n.shown.Add(title + "|" + body)) return;
        n.pending.Add((title, body));
        if (n.menuUp) n.Flush();
    }

    /// <summary>The menu is up: show what has gathered, once the message box has had its first frame.</summary>
    public static void MenuReady()
    {
        var n = Instance;
        n.menuUp = true;
        if (n.pending.Count > 0) TaskUtil.AsyncTask(UIManager.Instance.root, 0.1f, n.Flush);
    }

    int waits;

    void Flush()
    {
        if (pending.Count == 0) return;
        var box = UIManager.Instance.TryGetPanel<NotificationPanel>(UILayerType.ToolTip);
        // The box listens from its first frame on; until then, look again shortly.
        if (box is null || !EventManager.Instance.eventDicT.ContainsKey(EventNames.UIMSG))
        {
            if (++waits <= 100) TaskUtil.AsyncTask(UIManager.Instance.root, 0.1f, Flush);
            return;
        }
        // One box: the first title, the bodies one after another.
        var text = pending[0].title + "|" + string.Join(" ", pending.Select(p => p.body));
        pending.Clear();
        box.SetMode(0);
        EventManager.Instance.TriggerEvent(EventNames.UIMSG, text);
    }
}
