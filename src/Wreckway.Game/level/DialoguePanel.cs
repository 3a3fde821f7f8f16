using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A cut-in that sets a scene: a title and a line unfold on a banner over a dimmed screen while the
/// camera circles slowly, then the view cuts to a fixed camera and counts 3, 2, 1, 0 with ticks and
/// announces "OnCloseDialogue". Every wait is in real time.
/// </summary>
public sealed class DialoguePanel : BasePanel
{
    public TextLabel? titleTMP;
    public TextLabel? dialogueTMP;
    public TextLabel? numberTMP;
    public RectTransform? upMask;
    public CanvasGroup? globalMask;

    [NonCloned] Vector3 numberSize = Vector3.One;
    [NonCloned] bool sized;

    /// <summary>Seconds from <see cref="OpenDialogue"/> to "OnCloseDialogue".</summary>
    public const float SequenceSeconds = 1f + 0.51f + 4f + 0.4f + 1f + 4f;

    /// <summary>Splits "title|line|..." into its title and line; false when there is no "|".</summary>
    public static bool Split(string msg, out string title, out string line)
    {
        int bar = msg.IndexOf('|');
        if (bar < 0)
        {
            title = msg;
            line = "";
            return false;
        }
        title = msg[..bar];
        var rest = msg[(bar + 1)..];
        int next = rest.IndexOf('|');
        line = next < 0 ? rest : rest[..next];
        return true;
    }

    void KeepNumberSize()
    {
        if (sized || numberTMP is null) return;
        numberSize = numberTMP.Transform.LocalScale;
        sized = true;
    }

    /// <summary>Runs the cut-in and returns at once.</summary>
    public void OpenDialogue(string msg) => Staging.Run(Sequence(msg));

    async Task Sequence(string msg)
    {
        GameObject.SetActive(true);
        KeepNumberSize();
        bool ok = Split(msg, out var title, out var line);
        if (titleTMP is not null) titleTMP.Text = title;
        if (!ok) throw new FormatException($"dialogue message \"{msg}\" has no \"|\" between its title and its line");
        if (dialogueTMP is not null) dialogueTMP.Text = line;
        upMask?.Transform.LocalScale = new Vector3(0, 1, 1);
        globalMask?.Transform.LocalScale = Vector3.Zero;

        var gm = GameManager.Instance;
        if (gm?.roundCamera is { } orbit)
        {
            orbit.HorizontalAxis.Value = -150f;
            orbit.HorizontalAxis.InputValue = 0.02f;
            orbit.VerticalAxis.Value = 0f;
            orbit.VerticalAxis.InputValue = -0.04f;
            CameraBrain.SoloCamera = orbit;
        }

        await TaskUtil.WaitForSecond(this, 1f);
        upMask?.Transform.TweenScaleX(1f, 0.5f).SetEase(Ease.OutElastic).SetUpdate(true);
        await TaskUtil.WaitForSecond(this, 0.51f);
        globalMask?.Transform.TweenScale(0.6f, 0.5f).SetEase(Ease.OutElastic).SetUpdate(true);
        await TaskUtil.WaitForSecond(this, 4f);
        upMask?.Transform.TweenScaleX(0f, 0.4f).SetUpdate(true);
        globalMask?.Transform.TweenScale(0f, 0.4f).SetUpdate(true);
        await TaskUtil.WaitForSecond(this, 0.4f);

        if (gm is not null && gm.cameras.Length > GameCameras.Garage) CameraBrain.SoloCamera = gm.cameras[GameCameras.Garage];
        await TaskUtil.WaitForSecond(this, 1f);

        for (int n = 3; n >= 0; n--)
        {
            ShowNumber(n, gm);
            await TaskUtil.WaitForSecond(this, 1f);
        }
        if (numberTMP is not null)
        {
            numberTMP.Text = "";
            numberTMP.Transform.TweenScale(0f, 0.3f).SetUpdate(true);
        }
        EventManager.Instance.TriggerEvent(EventNames.OnCloseDialogue);
    }

    void ShowNumber(int n, GameManager? gm)
    {
        if (numberTMP is not null)
        {
            numberTMP.Text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            numberTMP.GameObject.SetActive(true);
            var t = numberTMP.Transform;
            Tweens.Complete(t);
            t.LocalScale = Vector3.Zero;
            t.TweenScale(numberSize, 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (gm is not null && gm.timeAudios.Length >= 2) gm.PlayOneShot(gm.timeAudios[n == 0 ? 1 : 0]);
    }

    /// <summary>Announces "OnCloseDialogue" at once and folds the panel away; a running cut-in goes on.</summary>
    public void CloseDialogue()
    {
        Replays.Instance.Note(ReplayEvents.CloseDialogue);
        EventManager.Instance.TriggerEvent(EventNames.OnCloseDialogue);
        if (upMask is not null) Tweens.Complete(upMask.Transform);
        if (globalMask is not null) Tweens.Complete(globalMask.Transform);
        upMask?.Transform.TweenScaleX(0f, 0.2f).SetUpdate(true);
        TaskUtil.AsyncTask(this, 0.2f, () => globalMask?.Transform.TweenScale(0f, 0.2f).SetUpdate(true));
        TaskUtil.AsyncTask(this, 0.4f, () => GameObject.SetActive(false));
    }
}
