using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The results of a finished run: counts up the seconds used, slides in the point rows one after
/// another, fills the cup bar and plays the earned cups, then lets the player collect the coins
/// (once, or three times with a rewarded video), open a gift box, go back to the menu or on to the
/// next level.
/// </summary>
public sealed class SubMissionPanel : BasePanel
{
    public GameObject[] panelArray = Array.Empty<GameObject>();
    public GameObject[] buttonArrays = Array.Empty<GameObject>();
    public Image[] cups = Array.Empty<Image>();
    public Image? cupSlider;
    public TextLabel? missionTime;
    public TextLabel? vehicleEnginecoin;
    public TextLabel? vehicleGateP;
    public TextLabel? levelFinishedP;
    public TextLabel? totalP;
    public TextLabel? totalCoin;
    /// <summary>Three times the coins (the fixed name).</summary>
    public TextLabel? thribleTotalCoin;
    /// <summary>The collect button (the fixed name).</summary>
    public Button? contineButton;
    public Button? adCoinBtn;
    public Button? returnMainBtn;
    public Button? nextLevelBtn;
    public Button? getGiftBtn;
    /// <summary>Watches the run again (not in the text: the replay of the run just finished).</summary>
    public Button? replayBtn;
    public GameObject? finger;
    /// <summary>The glow behind the gift button (the fixed name).</summary>
    public GameObject? hightLight;
    /// <summary>The title band: "关卡完成", or "时间到" when the clock ran out.</summary>
    public TextLabel? titleTMP;
    /// <summary>Plays the level again (beside the home and next-level buttons).</summary>
    public Button? retryBtn;
    /// <summary>The collect button's caption: after the video it says what collecting still adds.</summary>
    public TextLabel? collectTMP;
    /// <summary>Shown after the video: what the video paid and what collecting adds.</summary>
    public TextLabel? videoNoteTMP;

    public const string CompleteTitle = "关卡完成";
    public const string TimeUpTitle = "时间到";
    public const string CollectMoreFormat = "领取 +{0}";
    public const string VideoPaidFormat = "视频奖励 +{0} 已到账,领取再得 +{1},共 {2}";

    public const float RowShownX = 250f;
    public const string TimeSuffix = "<size=60>s</size>";

    /// <summary>Type name of the promotion panel, opened by the next-level button where the game has one.</summary>

    [NonCloned] int points;
    [NonCloned] bool listening;
    [NonCloned] bool collected;
    [NonCloned] int? runCoins;

    /// <summary>The coins of this run: fixed when the results are shown, so a later reset of the scoring cannot change them.</summary>
    int RunCoins => runCoins ?? SubMissionManager.Instance.TotalCoin;

    /// <summary>The coins of the run have been put in the wallet.</summary>
    public bool Collected => collected;

    public override void Show()
    {
        base.Show();
        var rt = (RectTransform)Transform;
        var at = rt.AnchoredPosition;
        rt.TweenAnchorPos(at, 0.4f).From(new Vector3(-2000f, at.Y, 0f)).SetEase(Ease.OutQuad).SetUpdate(true);
        TaskUtil.AsyncTask(this, 1.45f, ShowIns);
    }

    public void ShowIns() => ADManager._instance?.showInsert();

    protected override void Start()
    {
        EventManager.Instance.AddEvent(EventNames.AfterGift, AfterGetGif);
        listening = true;
        var levels = GameManager.Instance!.levelProfile.levelProfileInfos;
        if (LevelManager.Instance.CurrentLevelIndex >= levels.Count - 1 && buttonArrays.Length > 1 && buttonArrays[1].Transform.ChildCount > 0)
            buttonArrays[1].Transform.GetChild(0).GameObject.SetActive(false);
        // Each pays once, however often it is pressed.
        contineButton?.AddOnceListener(OnCollect);
        adCoinBtn?.AddOnceListener(OnVideoCoins);
        getGiftBtn?.onClick.AddListener(OnGift);
        returnMainBtn?.onClick.AddListener(OnReturn);
        nextLevelBtn?.onClick.AddListener(OnNextLevel);
        replayBtn?.onClick.AddListener(OnReplay);
        retryBtn?.onClick.AddListener(OnRetry);
        videoNoteTMP?.GameObject.SetActive(false);
        SetButtonArray(0);
        if (panelArray.Length > 0) panelArray[0].SetActive(true);
        if (panelArray.Length > 1) panelArray[1].SetActive(false);
    }

    // The gift panel's "AfterGift" reaches this panel only while it exists.
    protected override void OnDestroy() => StopListening();

    void StopListening()
    {
        if (!listening) return;
        listening = false;
        EventManager.Instance.RemoveEvent(EventNames.AfterGift, AfterGetGif);
    }

    /// <summary>
    /// Shows one button group. Group 1 is the one after collecting: whoever shows it (the gift box
    /// does, when it closes) collects the run's coins first if that has not happened yet.
    /// </summary>
    public void SetButtonArray(int index)
    {
        if (index == 1) Collect();
        for (int i = 0; i < buttonArrays.Length; i++) buttonArrays[i].SetActive(i == index);
    }

    /// <summary>Closing the results never leaves the run's coins behind.</summary>
    public override void Hide()
    {
        Collect();
        base.Hide();
    }

    /// <summary>Starts the presentation of a grade: seconds used, damage, side and mode points.</summary>
    public void SetData(int[] array)
    {
        GameManager.Instance?.PlayEndBGM();
        runCoins = SubMissionManager.Instance.TotalCoin;
        var level = GameManager.Instance?.currentLevelController;
        if (titleTMP is not null) titleTMP.Text = level is not null && Alive(level) && level.TimeUp ? TimeUpTitle : CompleteTitle;
        var label = missionTime;
        if (label is not null)
        {
            label.Text = Seconds(0);
            Tweens.To(() => 0, v => label.Text = Seconds(v), array[0], 1f, label).SetUpdate(true);
        }
        points = SubMissionManager.Instance.TotalP;
        int[] copy = (int[])array.Clone();
        TaskUtil.AsyncTask(this, 1f, () =>
        {
            Forget(PointRows(copy));
            Cups(points);
        });
    }

    /// <summary>The seconds as the results show them: at least two digits and a small "s".</summary>
    public static string Seconds(int value) => value.ToString("d2", System.Globalization.CultureInfo.InvariantCulture) + TimeSuffix;

    public static string Points(int value) => string.Format("×{0}p", value);

    async Task PointRows(int[] array)
    {
        Row(vehicleEnginecoin, array[1]);
        Row(vehicleGateP, array[2]);
        Row(levelFinishedP, array[3]);
        Row(totalP, points);
        Slide(vehicleEnginecoin);
        await TaskUtil.WaitForSecond(this, 0.2f);
        Slide(vehicleGateP);
        await TaskUtil.WaitForSecond(this, 0.2f);
        Slide(levelFinishedP);
        await TaskUtil.WaitForSecond(this, 0.2f);
        Slide(totalP);
        if (totalCoin is not null) totalCoin.Text = RunCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (thribleTotalCoin is not null) thribleTotalCoin.Text = (3 * RunCoins).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static void Row(TextLabel? label, int value)
    {
        if (label is not null) label.Text = Points(value);
    }

    static void Slide(TextLabel? label)
    {
        if (label?.Transform.Parent is RectTransform row) row.TweenAnchorPosX(RowShownX, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>Cups earned by points: none below 50, one from 50, two from 70, three from 100.</summary>
    public static int CupsFor(int points) => points >= 100 ? 3 : points >= 70 ? 2 : points >= 50 ? 1 : 0;

    public static float BarFill(int cupCount) => cupCount switch { 3 => 1f, 2 => 0.66f, 1 => 0.33f, _ => 0f };

    void Cups(int p)
    {
        int n = CupsFor(p);
        cupSlider?.TweenFill(BarFill(n), 1f).SetUpdate(true);
        for (int i = 0; i < n && i < cups.Length; i++)
        {
            var cup = cups[i];
            TaskUtil.AsyncTask(this, (i + 1) / (float)n, () => cup.GetComponent<TweenAnimation>()?.Restart());
        }
    }

    static async void Forget(Task task)
    {
        try { await task; }
        catch (OperationCanceledException) { }
        catch (Exception e) { Log.Exception(e); }
    }

    // --- buttons ---

    void OnCollect() => SetButtonArray(1);

    /// <summary>Puts the run's coins in the wallet, once, and turns to the page after collecting.</summary>
    void Collect()
    {
        if (collected) return;
        collected = true;
        if (panelArray.Length > 0) panelArray[0].SetActive(false);
        if (panelArray.Length > 1) panelArray[1].SetActive(true);
        Pay(RunCoins);
    }

    void OnVideoCoins()
    {
        var ads = ADManager._instance;
        if (ads is null) return;
        var button = adCoinBtn;
        ads.showVideo(() =>
        {
            int coins = RunCoins;
            Pay(2 * coins);
            if (!EngineObject.Alive(this)) return;
            // The video paid twice the coins; collecting still adds them once, three times in all.
            if (!collected)
            {
                if (collectTMP is not null) collectTMP.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, CollectMoreFormat, coins);
                if (videoNoteTMP is not null)
                {
                    videoNoteTMP.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, VideoPaidFormat, 2 * coins, coins, 3 * coins);
                    videoNoteTMP.GameObject.SetActive(true);
                }
            }
            if (button is null || !EngineObject.Alive(button)) return;
            button.Interactable = false;
            var pulse = button.GetComponent<TweenAnimation>();
            pulse?.Remove();
            button.Transform.LocalScale = Vector3.One;
        }, () => button?.Rearm());
    }

    static void Pay(int coins)
    {
        var data = DataUtil.Instance.data;
        Wallet.AddCoins(data, coins);
        DataUtil.Instance.SaveData();
    }

    void OnGift()
    {
        EventManager.Instance.TriggerEvent(EventNames.GiftBox);
        TaskUtil.AsyncTask(this, 1f, ShowIns);
    }

    /// <summary>
    /// The run just finished, again: the level's last replay plays with its own bar and cameras, and
    /// leaving it goes to the menu. The button stands with the buttons shown after collecting, so no
    /// coins are left behind. A replay that cannot be read is refused with a message; the results stay.
    /// </summary>
    void OnReplay()
    {
        ReplayData data;
        try
        {
            data = ReplayStore.Load(LevelManager.Instance.CurrentLevelIndex, ReplayStore.Kind.Last);
        }
        catch (ReplayFileException e)
        {
            Log.Info("replay refused: " + e.Message);
            EventManager.Instance.TriggerEvent(EventNames.UIMSG, ReplayTexts.Replay + "|" + e.Text);
            return;
        }
        UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal);
        Hide();
        ReplayView.Watch(data);
    }

    void OnReturn()
    {
        UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal);
        Hide();
        EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
    }

    void OnRetry()
    {
        UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal);
        Hide();
        // The level's own music takes over when its scene is in again.
        LevelHUDPanel.RetryLevel();
    }

    void OnNextLevel()
    {
        UIManager.Instance.PopPanel<SubMissionPanel>(UILayerType.Normal);
        Hide();
        if (!OpenPromotion())
        {
            // No promotion in this game: straight on to the next level, or back to the menu when it cannot be played.
            if (!LevelRunner.StartLevel(LevelManager.Instance.CurrentLevelIndex + 1))
                EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
            return;
        }
        GameManager.Instance?.StopBGM();
    }

    /// <summary>Opens the promotion panel on layer Normal (order 3) in its in-level role, where the game has that panel.</summary>
    static bool OpenPromotion()
    {
        if (!Engine.Current.Assets.Exists(UIManager.PanelAddressPrefix + nameof(ProMotionPanel) + ".prefab")) return false;
        var panel = UIManager.Instance.TryOpenPanel<ProMotionPanel>(UILayerType.Normal, 3);
        if (panel is null) return false;
        panel.IsInLevel = true;
        return true;
    }

    /// <summary>Hook of the gift panel: the gift has been taken (the fixed name, spelt as it is).</summary>
    public void AfterGetGif()
    {
        finger?.SetActive(false);
        hightLight?.SetActive(false);
        if (getGiftBtn is not null) getGiftBtn.Interactable = false;
    }
}
