/*
 * Wires the buttons at start: one pops this panel, which slides away as MainPanel is opened; the
 * other saves, then quits.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>A title screen with a start and an exit button.</summary>
public sealed class WelcomePanel : BasePanel
{
    public Button? startBtn;
    public Button? exitBtn;

    protected override void Start()
    {
        startBtn?.onClick.AddListener(() =>
        {
            UIManager.Instance.PopPanel<WelcomePanel>(UILayerType.Top)?.Hide();
            // 0.4 s is half of the slide in Hide, so MainPanel is requested while this panel still
            // moves.
            TaskUtil.AsyncTask(UIManager.Instance.root, 0.4f, () => UIManager.Instance.TryOpenPanel<MainPanel>(UILayerType.Normal, 0));
        });
        exitBtn?.onClick.AddListener(() =>
        {
            DataUtil.Instance.SaveData();
            Platform.Quit();
        });
    }

    public override void Hide()
    {
        var p = Transform.Position;
        Transform.TweenMove(new Vector3(-1000f, p.Y, p.Z), 0.8f).SetUpdate(true);
        // Matches the tween's 0.8 s: a shorter wait would cut the slide off. The panel may be
        // destroyed meanwhile.
        TaskUtil.AsyncTask(this, 0.8f, () => { if (!IsDestroyed) base.Hide(); });
    }
}
