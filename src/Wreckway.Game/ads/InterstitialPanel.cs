/*
 * Counts unscaled time in shown, unlocks the skip button at skipAfter and pops the panel from the
 * ToolTip layer at closeAfter, so pausing the game does not hold it open.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>A full-screen sponsor card that can be skipped after a moment and closes by itself.</summary>
public sealed class InterstitialPanel : BasePanel
{
    public Button? skipBtn;
    public TextLabel? skipTMP;
    public float skipAfter = 2f;
    public float closeAfter = 6f;
    float shown;

    protected override void Start()
    {
        skipBtn?.onClick.AddListener(Close);
        if (skipBtn is not null) skipBtn.Interactable = false;
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        if (skipBtn is not null) skipBtn.Interactable = shown >= skipAfter;
        // Rounds the wait up: with skipAfter 2 and shown 0.5, the 1.5 s left reads as 2.
        if (skipTMP is not null) skipTMP.Text = shown >= skipAfter ? "跳过" : $"{MathF.Ceiling(skipAfter - shown):0}";
        if (shown >= closeAfter) Close();
    }

    public void Close() => UIManager.Instance.PopPanel<InterstitialPanel>(UILayerType.ToolTip)?.Hide();
}
