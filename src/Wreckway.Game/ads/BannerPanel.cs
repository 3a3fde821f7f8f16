using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>A slim sponsor strip along the bottom edge; it slides away after a while.</summary>
public sealed class BannerPanel : BasePanel
{
    public RectTransform? strip;
    public float visibleSeconds = 8f;
    float left;

    public void Refresh() => left = visibleSeconds;

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) UIManager.Instance.PopPanel<BannerPanel>(UILayerType.Top)?.Hide();
    }
}
