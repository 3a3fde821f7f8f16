using UEngine;
using Wreckway.Engine;

/// <summary>Hides its object when interstitials are off.</summary>
public sealed class ADGGType : Component
{
    protected override void OnEnable() => TaskUtil.AsyncTask(this, 0.01f, () =>
    {
        if (!IsDestroyed && ADManager._instance is { ggtype: 0 }) GameObject.SetActive(false);
    });
}
