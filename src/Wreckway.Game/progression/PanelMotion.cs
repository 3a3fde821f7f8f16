using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The pop-up panels' ways of appearing and going: grow from nothing, shrink away and then go.</summary>
public static class PanelMotion
{
    /// <summary>Grows the panel's scale from 0 (on the given axes) to the scale it was shown with.</summary>
    public static void GrowIn(Transform t, float seconds, Ease ease = Ease.OutQuad, bool x = true, bool y = true)
    {
        var full = t.LocalScale;
        t.LocalScale = new Vector3(x ? 0f : full.X, y ? 0f : full.Y, full.Z);
        t.TweenScale(full, seconds).SetEase(ease).SetUpdate(true);
    }

    /// <summary>Shrinks the panel (on the given axes) over 0.2 s, then destroys it through its base Hide 0.21 s later.</summary>
    public static void ShrinkAway(BasePanel panel, Action baseHide, bool x = true, bool y = true)
    {
        var t = panel.Transform;
        Tweens.Complete(t);
        var to = new Vector3(x ? 0f : t.LocalScale.X, y ? 0f : t.LocalScale.Y, t.LocalScale.Z);
        t.TweenScale(to, 0.2f).SetUpdate(true);
        TaskUtil.AsyncTask(panel, 0.21f, () =>
        {
            if (EngineObject.Alive(panel)) baseHide();
        });
    }
}
