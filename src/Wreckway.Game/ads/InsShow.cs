using UEngine;
using Wreckway.Engine;

/// <summary>Asks for an interstitial (and the banner) when its object is enabled or disabled.</summary>
public sealed class InsShow : Component
{
    public bool ShowOnEnable;
    public bool RefreshBanner;
    public bool IsDelay;
    public float DelayTime = 0.1f;
    public bool ShowOnDisable;

    protected override void OnEnable()
    {
        if (ShowOnEnable)
        {
            if (IsDelay) TaskUtil.AsyncTask(this, DelayTime, () => ADManager._instance?.showInsert());
            else ADManager._instance?.showInsert();
        }
        if (RefreshBanner) ADManager._instance?.showBanner();
    }

    protected override void OnDisable()
    {
        if (ShowOnDisable) ADManager._instance?.showInsert();
    }
}
