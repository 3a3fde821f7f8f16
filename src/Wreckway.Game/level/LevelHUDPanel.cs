using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The in-level overlay: the information card with the level's three message lines, the big
/// 3-2-1 number, the level clock, the pause button, the notification badges, and the pause menu
/// with home, continue and retry.
/// </summary>
public sealed class LevelHUDPanel : BasePanel
{
    public RectTransform? pauseHUD;
    public TextLabel[] levelMsgTMPs = Array.Empty<TextLabel>();
    public Button? homeBtn;
    /// <summary>The continue button (the fixed name).</summary>
    public Button? contineBtn;
    public Button? retryBtn;
    public Image? infoImage;
    public RectTransform? levelTimeRect;
    public TextLabel? levelName;
    public TextLabel? levelInfo;
    public TextLabel? prepTimeDown;
    public TextLabel? levelTimeDown;
    public Button? pauseButton;
    public RectTransform? levelNotificationContainer;
    /// <summary>The speedometer at the bottom and the route arrow under the clock; they come and go with the clock.</summary>
    public DrivingReadout? drivingReadout;

    public const float InfoShownY = 150f, InfoHiddenY = -150f;
    public const float ClockShownY = -32f, ClockHiddenY = 32f;
    public const float PauseShownX = -151f, PauseHiddenX = 151f;
    public const float BadgesShownX = -193.07f, BadgesHiddenX = 193.07f;

    [NonCloned] Vector3 prepScale = Vector3.One;
    [NonCloned] bool prepScaleKnown, hiding;

    /// <summary>True while the pause menu is up (or on its way up).</summary>
    public bool IsPauseMenuOpen => pauseHUD is not null && pauseHUD.LocalScale.Y > 0.001f && !closingPauseMenu;

    [NonCloned] bool closingPauseMenu;

    public override void Show()
    {
        base.Show();
        levelInfo?.GameObject.SetActive(false);
        RememberPrepScale();
        prepTimeDown?.GameObject.SetActive(false);
        ShowHUD(false, 0);
        var level = LevelManager.Instance.CurrentLevel;
        if (levelName is not null) levelName.Text = level.levelName;
        if (levelInfo is not null) levelInfo.Text = level.levelDescription;
        Wire(pauseButton, OnPauseClick);
        Wire(contineBtn, OnContinueClick);
        Wire(homeBtn, OnHomeClick);
        Wire(retryBtn, OnRetryClick);
    }

    static void Wire(Button? b, Action a)
    {
        if (b is null) return;
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(a);
    }

    void RememberPrepScale()
    {
        if (prepScaleKnown || prepTimeDown is null) return;
        prepScale = prepTimeDown.Transform.LocalScale;
        prepScaleKnown = true;
    }

    /// <summary>Slides the clock, the pause button and the badges out, then destroys the panel.</summary>
    public override void Hide()
    {
        if (hiding) return;
        hiding = true;
        ShowHUD(false, 1);
        TaskUtil.AsyncTask(this, 0.61f, () => base.Hide());
    }

    public void SetLevelMSG(string[] levelMsg)
    {
        for (int i = 0; i < 3 && i < levelMsgTMPs.Length; i++)
            levelMsgTMPs[i].Text = i < levelMsg.Length ? levelMsg[i] : "";
    }

    /// <summary>The information card slides in (2 s) or goes (at once, for good).</summary>
    public void ShowInfo(bool show)
    {
        if (infoImage is null) return;
        if (!show) infoImage.GameObject.SetActive(false);
        var rt = (RectTransform)infoImage.Transform;
        Tweens.Complete(rt);
        rt.TweenAnchorPosY(show ? InfoShownY : InfoHiddenY, show ? 2f : 0.1f).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>The clock (always over 1 s), the pause button and the badges (over <paramref name="tweenTime"/>) in or out.</summary>
    public void ShowHUD(bool show, float tweenTime)
    {
        if (levelTimeRect is not null)
        {
            Tweens.Complete(levelTimeRect);
            levelTimeRect.TweenAnchorPosY(show ? ClockShownY : ClockHiddenY, 1f).SetUpdate(true);
        }
        if (pauseButton is not null) SlideX((RectTransform)pauseButton.Transform, show ? PauseShownX : PauseHiddenX, tweenTime);
        drivingReadout?.Show(show);
        if (levelNotificationContainer is not null)
        {
            SlideX(levelNotificationContainer, show ? BadgesShownX : BadgesHiddenX, tweenTime);
            if (show)
                for (int i = 0; i < levelNotificationContainer.ChildCount; i++)
                {
                    var anim = levelNotificationContainer.GetChild(i).GameObject.GetComponent<TweenAnimation>();
                    if (anim is null) continue;
                    anim.Complete();
                    anim.Restart();
                }
        }
    }

    /// <summary>Finishes the running slide, then slides to x; no time moves it at once.</summary>
    static void SlideX(RectTransform rt, float x, float seconds)
    {
        Tweens.Complete(rt);
        if (seconds <= 0f) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
        else rt.TweenAnchorPosX(x, seconds).SetUpdate(true);
    }

    /// <summary>The big countdown number; 0 shows briefly and goes a second later.</summary>
    public void SetPrepTimeText(int time)
    {
        if (prepTimeDown is null) return;
        RememberPrepScale();
        var label = prepTimeDown;
        if (time != 0) label.GameObject.SetActive(true);
        else TaskUtil.AsyncTask(this, 1f, () => label.GameObject.SetActive(false));
        label.Text = Number(time);
        var t = label.Transform;
        Tweens.Complete(t);
        t.TweenScale(prepScale, 0.6f).From(Vector3.Zero).SetEase(Ease.OutBounce).SetUpdate(true);
        var gm = GameManager.Instance;
        if (gm is not null && gm.timeAudios.Length >= 2) gm.PlayOneShot(gm.timeAudios[time == 0 ? 1 : 0]);
    }

    public void SetLevelTimeText(int time)
    {
        levelTimeDown?.SetText(time);
    }

    static readonly string[] numbers = new string[1000];

    /// <summary>A number as the countdown writes it, made once.</summary>
    static string Number(int n)
    {
        if ((uint)n >= (uint)numbers.Length) return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return numbers[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Asks for an interstitial.</summary>
    public void ShowIns() => ADManager._instance?.showInsert();

    // --- buttons ---

    public void OnPauseClick()
    {
        if (pauseHUD is not null)
        {
            closingPauseMenu = false;
            Tweens.Complete(pauseHUD);
            pauseHUD.TweenScaleY(1f, 0.3f).SetEase(Ease.OutElastic).SetUpdate(true);
        }
        PauseLevel(this);
    }

    public void OnContinueClick()
    {
        if (pauseHUD is not null)
        {
            closingPauseMenu = true;
            Tweens.Complete(pauseHUD);
            pauseHUD.TweenScaleY(0f, 0.3f).SetEase(Ease.InElastic).SetUpdate(true);
        }
        ContinueLevel();
    }

    public void OnHomeClick()
    {
        GameManager.Instance?.SetTimeScale(1f);
        var level = GameManager.Instance?.currentLevelController;
        if (level is not null && EngineObject.Alive(level))
        {
            level.isReturnToMenu = true;
            level.IsLevelEnd = true;
        }
        EventManager.Instance.TriggerEvent(EventNames.ReturnToMain);
    }

    public void OnRetryClick() => RetryLevel();

    // --- the pause, continue and retry shared by the HUD, the pause panel and the Esc key ---

    /// <summary>Freezes game time (the physics step length stays), holds the clock and asks for an interstitial shortly after.</summary>
    public static void PauseLevel(LevelHUDPanel? hud)
    {
        Time.TimeScale = 0f;
        // The interstitial comes 0.45 s of real time later, over the pause menu, and not at all if the HUD has gone.
        if (hud is not null) TaskUtil.AsyncTask(hud, 0.45f, hud.ShowIns);
        EventManager.Instance.TriggerEvent(EventNames.LevelPause, true);
    }

    public static void ContinueLevel()
    {
        Time.TimeScale = 1f;
        EventManager.Instance.TriggerEvent(EventNames.LevelPause, false);
    }

    /// <summary>Reloads the level's scene and starts it again from its first spawn point.</summary>
    public static void RetryLevel()
    {
        GameManager.Instance?.SetTimeScale(1f);
        UIManager.Instance.PopPanel<LevelHUDPanel>(UILayerType.Normal)?.Hide();
        UIManager.Instance.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)?.Hide();
        var levels = LevelManager.Instance;
        levels.SwitchScene(levels.CurrentScene, null, () => EventManager.Instance.TriggerEvent(EventNames.OnLevelInitialize, 0), true);
    }
}
