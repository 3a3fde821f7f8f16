using System.Collections;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The screen behind every scene change: a bar that fills with the load, then either lets the
/// new scene in by itself or shows a start button (with an interstitial a second later,
/// outside the start-up scene).
/// </summary>
public sealed class LoadingPanel : BasePanel
{
    public Image? handleSlider;
    public TextLabel? loadingTMP;
    public Button? startBtn;
    public CanvasGroup? canvasGroup;

    public bool allowAutoSwitch;
    float loadProgress;
    public float minLoadingTime = 1f;
    public float loadingTime;
    public bool Loaded;
    public bool SwitchTriggered;
    public float duration = 0.1f;
    public float passTime;

    Coroutine? adRoutine;

    /// <summary>The progress shown: a reading of 0.9 or more counts as loaded and shows a full bar.</summary>
    public float LoadProgress
    {
        get => loadProgress;
        set
        {
            loadProgress = value;
            if (value >= 0.9f)
            {
                Loaded = true;
                loadProgress = 1f;
            }
            if (handleSlider is not null) handleSlider.FillAmount = loadProgress;
        }
    }

    public override void Show()
    {
        base.Show();
        if (startBtn is null) return;
        startBtn.GameObject.SetActive(false);
        startBtn.onClick.AddListener(OnStart);
    }

    void OnStart()
    {
        var op = SceneManager.Instance.asyncOperation;
        if (op is not null) op.AllowSceneActivation = true;
        if (adRoutine is not null)
        {
            StopCoroutine(adRoutine);
            adRoutine = null;
        }
    }

    protected override void FixedUpdate()
    {
        float step = Time.FixedDeltaTime;
        loadingTime += step;
        if (loadingTime > minLoadingTime && Loaded && !SwitchTriggered)
        {
            SwitchTriggered = true;
            if (allowAutoSwitch)
            {
                var op = SceneManager.Instance.asyncOperation;
                if (op is not null) op.AllowSceneActivation = true;
            }
            else
            {
                startBtn?.GameObject.SetActive(true);
                if (Engine.Current.ActiveScene.Name != "Laucher") adRoutine = StartCoroutine(AdvertisementRoutine());
            }
        }
        passTime += step;
        if (passTime > duration)
        {
            passTime = 0f;
            LoadProgress = SceneManager.Instance.asyncOperation?.Progress ?? 0f;
        }
    }

    IEnumerator AdvertisementRoutine()
    {
        yield return new WaitForSecondsRealtime(1f);
        adRoutine = null;
        ADManager._instance?.showInsert();
    }

    public override void Hide()
    {
        // Fading out over the new scene: its screens take the keys from now on.
        if (GetComponent<ModalScreen>() is { } modal) modal.Enabled = false;
        if (canvasGroup is not null)
        {
            Tweens.Complete(canvasGroup);
            canvasGroup.TweenFade(0f, 1f).SetUpdate(true);
        }
        TaskUtil.AsyncTask(this, 1f, () => { if (!IsDestroyed) base.Hide(); });
    }
}
