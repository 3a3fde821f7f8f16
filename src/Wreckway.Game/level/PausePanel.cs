using UEngine;
using Wreckway.Engine;

/// <summary>The pause menu opened with Esc (or the pad's Start) while driving; its buttons only raise events.</summary>
public sealed class PausePanel : BasePanel
{
    public Button? mainMenuBtn;
    public Button? continueBtn;
    public Button? retryButton;
    public Button? settingsBtn;

    [NonCloned] bool hiding;

    public override void Show()
    {
        base.Show();
        var t = Transform;
        Tweens.Complete(t);
        t.TweenScale(t.LocalScale, 0.2f).From(System.Numerics.Vector3.Zero).SetUpdate(true);
    }

    public override void Hide()
    {
        if (hiding) return;
        hiding = true;
        var t = Transform;
        Tweens.Complete(t);
        t.TweenScale(0f, 0.2f).SetUpdate(true);
        TaskUtil.AsyncTask(this, 0.21f, () => base.Hide());
    }

    /// <summary>The SOS key restarts from the pause menu (its hint says so); Esc continues and Q leaves, as while driving.</summary>
    protected override void Update()
    {
        if (hiding || UIManager.Instance.TryGetPanel<SettingsPanel>(UILayerType.Top) is not null) return;
        if (KeyHintLabel.PressedThisFrame(DriveControl.SOS)) retryButton?.Press();
    }

    protected override void Start()
    {
        mainMenuBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.ReturnToMain));
        continueBtn?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.ContinueGame));
        retryButton?.onClick.AddListener(() => EventManager.Instance.TriggerEvent(EventNames.RetryGame));
        settingsBtn?.onClick.AddListener(() => SettingsPanel.Open());
    }
}
