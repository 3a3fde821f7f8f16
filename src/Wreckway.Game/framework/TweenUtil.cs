using System.Numerics;
using Wreckway.Engine;

namespace UEngine;

/// <summary>Press feedback for pictures used as buttons.</summary>
public static class TweenUtil
{
    /// <summary>Shrinks the picture to <paramref name="pressedScale"/> while pressed and brings it back on release.</summary>
    public static void ImageTween(Image picture, Vector2 pressedScale, float duration)
    {
        var trigger = picture.GetComponent<EventTrigger>() ?? picture.GameObject.AddComponent<EventTrigger>();
        var t = picture.Transform;
        var rest = t.LocalScale;
        trigger.AddListener(EventTriggerType.PointerDown, _ =>
        {
            Tweens.Complete(t);
            t.TweenScale(new Vector3(pressedScale.X, pressedScale.Y, 0f), duration);
        });
        trigger.AddListener(EventTriggerType.PointerUp, _ =>
        {
            Tweens.Complete(t);
            t.TweenScale(rest, duration);
        });
    }
}
