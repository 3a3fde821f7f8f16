using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The message box on the top-most layer. A sender picks the mode, optionally sets the confirm
/// action, then raises "UIMSG" with "title|body". Mode 0: a message with a title; mode 1: a
/// message with a title and an action; mode 2: a list of rewards, the body split at ",",
/// popping in one after another with a sound. In mode 2 the title part, when there is one, is a
/// note under the rewards (why a reward is what it is); the box's own title stays.
/// </summary>
public sealed class NotificationPanel : BasePanel
{
    public GameObject[] panels = Array.Empty<GameObject>();
    public TextLabel[] titleTMP = Array.Empty<TextLabel>();
    public TextLabel[] infoTMP = Array.Empty<TextLabel>();
    public Button[] confirmBtn = Array.Empty<Button>();
    public Button[] cancelBtn = Array.Empty<Button>();
    public Transform? panel;
    public RectTransform? giftContainer;
    /// <summary>Mode 2's note line under the rewards.</summary>
    public TextLabel? noteTMP;

    public Vector3 originScale;
    public int mode;
    public Action? clickAction;

    /// <summary>Plays the list item pop-up sound; start-up points it at the game's sound (silent until then).</summary>
    public static Action? PlayPopUpSound;

    // The sound is the game manager's of the running engine; a later engine sets its own.
    static NotificationPanel() => Engine.EngineReplaced += () => PlayPopUpSound = null;

    public const float ItemWidth = 300f;

    public override void Show()
    {
        base.Show();
        // The box's own full scale: the panel itself is already stretched to the screen, so
        // taking the panel's scale here would shrink the box twice on any display but 1920x1080.
        var full = panel?.LocalScale ?? Vector3.One;
        if (full != Vector3.Zero) originScale = full; // shown again: keep the full scale taken the first time
        if (panel is not null) panel.LocalScale = Vector3.Zero;
    }

    protected override void Start()
    {
        EventManager.Instance.AddEvent<string>(EventNames.UIMSG, UIMSG);
        foreach (var b in confirmBtn) b?.onClick.AddListener(OnButtonClick);
        for (int i = 0; i < Math.Min(3, cancelBtn.Length); i++) cancelBtn[i]?.onClick.AddListener(OnCancel);
        SetMode(0);
    }

    public void SetMode(int m)
    {
        mode = m;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == m);
    }

    public void UIMSGAction(Action action) => clickAction = action;

    /// <summary>The bus handler of "UIMSG".</summary>
    public void UIMSG(string msg) => _ = ShowMessage(msg);

    async Task ShowMessage(string msg)
    {
        try
        {
            var box = panel!;
            Tweens.Complete(box);
            box.LocalScale = Vector3.Zero;
            box.TweenScale(originScale, 0.2f).SetUpdate(true);
            var parts = msg.Split('|');
            if (mode == 0 || mode == 1)
            {
                titleTMP[mode].Text = parts[0];
                infoTMP[mode].Text = parts[1];
                return;
            }
            if (mode != 2) return;
            if (noteTMP is not null)
            {
                noteTMP.Text = parts[0];
                noteTMP.GameObject.SetActive(parts[0].Length > 0);
            }
            var items = parts[1].Split(',');
            int n = items.Length;
            var container = giftContainer!;
            float w = container.Rect.Width;
            var model = infoTMP[2];
            for (int i = 0; i < n; i++)
            {
                if (items[i].Length == 0) continue;
                var copy = EngineObject.Instantiate(model, container);
                copy.GameObject.SetActive(true);
                copy.Text = items[i];
                var rt = (RectTransform)copy.Transform;
                rt.SetSizeWithCurrentAnchors(0, ItemWidth);
                rt.AnchoredPosition = new Vector2((w - ItemWidth * n) * 0.5f + ItemWidth * i + 200f, 0f);
                rt.LocalScale = Vector3.Zero;
            }
            await TaskUtil.WaitForSecond(this, 0.4f);
            for (int i = 0; i < n; i++)
            {
                int index = i;
                TaskUtil.AsyncTask(this, index * 0.25f, () => PopItem(index));
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    void PopItem(int i)
    {
        PlayPopUpSound?.Invoke();
        var container = giftContainer;
        if (container is null || container.IsDestroyed || i >= container.ChildCount) return;
        container.GetChild(i).TweenScale(Vector3.One, 0.2f).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    /// <summary>Any confirm button: close, then run the pending action once.</summary>
    public void OnButtonClick()
    {
        CloseMSG();
        var action = clickAction;
        clickAction = null;
        action?.Invoke();
    }

    /// <summary>
    /// A cancel button closes the box and drops a pending confirm action, so that a later,
    /// unrelated confirm cannot run an offer the player turned down.
    /// </summary>
    void OnCancel()
    {
        clickAction = null;
        CloseMSG();
    }

    public void CloseMSG()
    {
        Log.Info("Close MSG");
        var box = panel!;
        Tweens.Complete(box);
        box.TweenScale(Vector3.Zero, 0.2f).SetUpdate(true);
        TaskUtil.AsyncTask(this, 0.21f, () =>
        {
            DestroyChild();
            infoTMP[mode].Text = "";
            if (mode != 2) titleTMP[mode].Text = "";
            else if (noteTMP is not null) noteTMP.Text = "";
            SetMode(0);
        });
    }

    public void DestroyChild()
    {
        var container = giftContainer;
        if (container is null) return;
        for (int i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).GameObject;
            // Taken out of the container now, so a message arriving before the end of the frame finds it empty.
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
    }
}
