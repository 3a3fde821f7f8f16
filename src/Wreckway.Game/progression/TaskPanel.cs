using System.Globalization;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The task screen: a daily page and an achievement page, one row per task with its text,
/// progress against its target, coin reward and a claim button or its state. A claim pays,
/// opens the coin offer with the same amount and closes the screen; the next opening is
/// built afresh.
/// </summary>
public sealed class TaskPanel : BasePanel
{
    public Button? L;
    public Button? R;
    /// <summary>Tab pictures: 0 the active tab, 1 the inactive one.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();
    public RectTransform? dailyContainer;
    public RectTransform? archiveContainer;
    /// <summary>A row: child 0 a slider (its child 1 the text, child 2 the progress), child 1 the reward, child 2 the claim button, child 3 the state.</summary>
    public GameObject? taskItemTemplate;
    public Button? closeAreaBtn;
    /// <summary>The card's "×" (Esc and the pad's B press it); closes like a press outside the card.</summary>
    public Button? closeBtn;

    /// <summary>Space between the rows of a list.</summary>
    public const float RowGap = 14f;

    public const string Claimed = "已领取";
    public const string InProgress = "进行中";

    public override void Show()
    {
        base.Show();
        PanelMotion.GrowIn(Transform, 0.3f, Ease.OutElastic, x: false);
    }

    protected override void Start()
    {
        closeAreaBtn?.onClick.AddListener(Close);
        closeBtn?.onClick.AddListener(Close);
        L?.onClick.AddListener(() => ShowPage(daily: true));
        R?.onClick.AddListener(() => ShowPage(daily: false));
    }

    static void Close() => UIManager.Instance.PopPanel<TaskPanel>(UILayerType.Normal)?.Hide();

    /// <summary>Shows the daily or the achievement page and marks its tab.</summary>
    public void ShowPage(bool daily)
    {
        dailyContainer?.Parent?.GameObject.SetActive(daily);
        archiveContainer?.Parent?.GameObject.SetActive(!daily);
        SetTab(L, daily ? 0 : 1);
        SetTab(R, daily ? 1 : 0);
        MarkFirstFocus(daily);
    }

    /// <summary>Keys and pads start on the page's first reward to claim, or else on the page's tab (not on ✕).</summary>
    void MarkFirstFocus(bool daily)
    {
        foreach (var d in GameObject.GetComponentsInChildren<DefaultFocus>(includeInactive: true)) d.Enabled = false;
        GameObject? first = null;
        if ((daily ? dailyContainer : archiveContainer) is { } page)
            foreach (var b in page.GetComponentsInChildren<Button>())
                if (b.IsInteractable()) { first = b.GameObject; break; }
        first ??= (daily ? L : R)?.GameObject;
        if (first is null) return;
        (first.GetComponent<DefaultFocus>() ?? first.AddComponent<DefaultFocus>()).Enabled = true;
    }

    void SetTab(Button? tab, int picture)
    {
        if (tab?.targetGraphic is Image img && picture < sprites.Length) img.Sprite = sprites[picture];
    }

    public bool DailyPageShown => dailyContainer?.Parent?.GameObject.ActiveSelf == true;

    public void SetData(Vector2Int[] dailyData, Vector2Int[] archiveData)
    {
        var table = TaskManager.Instance.taskProfile;
        CreateTask(dailyContainer!, dailyData, table.dailyTask);
        CreateTask(archiveContainer!, archiveData, table.archiveTask);
    }

    /// <summary>Builds one list into <paramref name="content"/>: a row per pair.</summary>
    public void CreateTask(RectTransform content, Vector2Int[] dailyData, List<TaskInfo> taskInfos)
    {
        for (int i = 0; i < dailyData.Length && i < taskInfos.Count; i++)
        {
            var (x, y) = dailyData[i];
            var info = taskInfos[i];
            var row = Instantiate(taskItemTemplate!, content);
            row.SetActive(true);
            var t = row.Transform;
            var rowRect = (RectTransform)t;
            float step = rowRect.SizeDelta.Y + RowGap;
            rowRect.AnchoredPosition = new System.Numerics.Vector2(0, -RowGap - i * step);
            content.SizeDelta = content.SizeDelta with { Y = RowGap + (i + 1) * step };
            var slider = t.GetChild(0);
            Label(slider.GetChild(1)).Text = info.detail;
            Label(slider.GetChild(2)).Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Clamp(x, 0, info.count), info.count);
            var bar = slider.GameObject.GetComponent<Slider>();
            if (bar is not null) bar.Value = Progress(x, info.count);
            Label(t.GetChild(1)).Text = string.Format(CultureInfo.InvariantCulture, "<sprite=0>{0}\n", info.coins);
            var claim = t.GetChild(2).GameObject;
            var state = Label(t.GetChild(3));
            if (y != 0)
            {
                claim.SetActive(false);
                state.GameObject.SetActive(true);
                state.Text = Claimed;
            }
            else if (x < info.count)
            {
                claim.SetActive(false);
                state.GameObject.SetActive(true);
                state.Text = InProgress;
            }
            else
            {
                state.GameObject.SetActive(false);
                state.Text = Claimed;
                claim.SetActive(true);
                int index = i;
                bool daily = content == dailyContainer;
                claim.GetComponent<Button>()!.AddOnceListener(() => Claim(daily, index, info));
            }
        }
    }

    /// <summary>How full a task's bar is: progress over target, 0 to 1.</summary>
    public static float Progress(int progress, int target) => target <= 0 ? 1f : Math.Clamp((float)progress / target, 0f, 1f);

    static TextLabel Label(Transform t) => t.GameObject.GetComponent<TextLabel>()!;

    void Claim(bool daily, int i, TaskInfo info)
    {
        var data = DataUtil.Instance.data;
        var states = daily ? data.dailyTaskComplete : data.archiveTaskComplete;
        if (i >= states.Length || states[i] == 1) return; // claimed already
        states[i] = 1;
        Wallet.AddCoins(data, info.coins);
        DataUtil.Instance.SaveData();
        UIManager.Instance.TryOpenPanel<ADCoinPanel>(UILayerType.Normal, 3).SetData(info.coins);
        Close();
    }
}
