/*
 * Builds tweens for common component properties and hands them to the current engine's manager,
 * which steps them from a later frame on. The extension methods pair a target with a static getter
 * and setter and a property tag; the manager uses target and tag to complete an older tween before
 * the new one joins its list. Completing, killing and querying by target go through that same
 * list, so tweens adopted by a sequence are not reached by them.
 */
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Starting tweens. Every start returns the tween so options follow:
/// <c>rect.TweenAnchorPosY(150, 2f).SetEase(Ease.OutBounce).SetUpdate(true).OnComplete(...)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>
    /// Looked up on each use, so it follows Engine.Current; the first use for an engine creates its
    /// manager and registers the step.
    /// </summary>
    internal static TweenManager Manager => TweenManager.For(Engine.Current);

    static T Start<T>(T t) where T : Tween
    {
        // A replaced tween's completion callback runs inside this call. The new tween is not
        // stepped in the frame it was made, which leaves the caller time to chain options.
        Manager.Add(t);
        return t;
    }

    // Accessors kept static so starting a tween makes no closures.
    static readonly Func<object?, Vector3> getPosition = o => ((Transform)o!).Position;
    /// <summary>
    /// The object passed in is the tween's target, so a getter and setter must be paired with a
    /// target of the type they cast to.
    /// </summary>
    static readonly Action<object?, Vector3> setPosition = (o, v) => ((Transform)o!).Position = v;
    static readonly Func<object?, Vector3> getLocalPosition = o => ((Transform)o!).LocalPosition;
    static readonly Action<object?, Vector3> setLocalPosition = (o, v) => ((Transform)o!).LocalPosition = v;
    static readonly Func<object?, Vector3> getScale = o => ((Transform)o!).LocalScale;
    static readonly Action<object?, Vector3> setScale = (o, v) => ((Transform)o!).LocalScale = v;
    static readonly Func<object?, Vector3> getEuler = o => ((Transform)o!).LocalEulerAngles;
    static readonly Action<object?, Vector3> setEuler = (o, v) => ((Transform)o!).LocalEulerAngles = v;
    /// <summary>
    /// The missing Z is filled with 0 on reading and dropped on writing, so two-axis positions can
    /// share VectorTween.
    /// </summary>
    static readonly Func<object?, Vector3> getAnchored = o => new Vector3(((RectTransform)o!).AnchoredPosition, 0);
    static readonly Action<object?, Vector3> setAnchored = (o, v) => ((RectTransform)o!).AnchoredPosition = new Vector2(v.X, v.Y);
    static readonly Func<object?, float> getFill = o => ((Image)o!).FillAmount;
    static readonly Action<object?, float> setFill = (o, v) => ((Image)o!).FillAmount = v;
    static readonly Func<object?, float> getGraphicAlpha = o => ((Graphic)o!).Alpha;
    static readonly Action<object?, float> setGraphicAlpha = (o, v) => ((Graphic)o!).Alpha = v;
    static readonly Func<object?, float> getGroupAlpha = o => ((CanvasGroup)o!).Alpha;
    static readonly Action<object?, float> setGroupAlpha = (o, v) => ((CanvasGroup)o!).Alpha = v;

    /// <summary>
    /// Axis masks: where a component is 0, VectorTween replaces the end value with the one read
    /// when it begins.
    /// </summary>
    static readonly Vector3 All = Vector3.One, X = Vector3.UnitX, Y = Vector3.UnitY;

    public static VectorTween TweenMove(this Transform t, Vector3 to, float duration)
        => Start(new VectorTween(t, TweenProperty.Position, getPosition, setPosition, to, All, duration));

    public static VectorTween TweenLocalMove(this Transform t, Vector3 to, float duration)
        => Start(new VectorTween(t, TweenProperty.LocalPosition, getLocalPosition, setLocalPosition, to, All, duration));

    public static VectorTween TweenScale(this Transform t, Vector3 to, float duration)
        => Start(new VectorTween(t, TweenProperty.Scale, getScale, setScale, to, All, duration));

    public static VectorTween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>
    /// The zeros for Y and Z are placeholders the mask discards: from (1, 1, 1) to 2, the halfway
    /// scale is (1.5, 1, 1). Whole vectors are written, so changes made elsewhere to Y or Z during
    /// the tween are overwritten.
    /// </summary>
    public static VectorTween TweenScaleX(this Transform t, float to, float duration)
        => Start(new VectorTween(t, TweenProperty.Scale, getScale, setScale, new Vector3(to, 0, 0), X, duration));

    /// <summary>
    /// Shares the Scale tag with TweenScaleX, so starting both on one transform completes the first
    /// at once; use TweenScale to move both axes together.
    /// </summary>
    public static VectorTween TweenScaleY(this Transform t, float to, float duration)
        => Start(new VectorTween(t, TweenProperty.Scale, getScale, setScale, new Vector3(0, to, 0), Y, duration));

    /// <summary>
    /// Angles are interpolated per axis as plain numbers, not along the shortest turn: from 350 to
    /// 10 passes through 180 halfway.
    /// </summary>
    public static VectorTween TweenRotate(this Transform t, Vector3 eulerTo, float duration)
        => Start(new VectorTween(t, TweenProperty.Rotation, getEuler, setEuler, eulerTo, All, duration));

    public static VectorTween TweenAnchorPos(this RectTransform t, Vector2 to, float duration)
        => Start(new VectorTween(t, TweenProperty.AnchoredPosition, getAnchored, setAnchored, new Vector3(to, 0), new Vector3(1, 1, 0), duration));

    public static VectorTween TweenAnchorPosX(this RectTransform t, float to, float duration)
        => Start(new VectorTween(t, TweenProperty.AnchoredPosition, getAnchored, setAnchored, new Vector3(to, 0, 0), X, duration));

    /// <summary>
    /// Tagged like TweenAnchorPosX, so the two replace each other on the same target.
    /// </summary>
    public static VectorTween TweenAnchorPosY(this RectTransform t, float to, float duration)
        => Start(new VectorTween(t, TweenProperty.AnchoredPosition, getAnchored, setAnchored, new Vector3(0, to, 0), Y, duration));

    public static FloatTween TweenFill(this Image image, float to, float duration)
        => Start(new FloatTween(image, TweenProperty.Fill, getFill, setFill, to, duration));

    public static FloatTween TweenFade(this Graphic g, float to, float duration)
        => Start(new FloatTween(g, TweenProperty.Alpha, getGraphicAlpha, setGraphicAlpha, to, duration));

    /// <summary>
    /// Targets are matched by reference, so a fade of a CanvasGroup and one of a Graphic on the
    /// same object run side by side.
    /// </summary>
    public static FloatTween TweenFade(this CanvasGroup g, float to, float duration)
        => Start(new FloatTween(g, TweenProperty.Alpha, getGroupAlpha, setGroupAlpha, to, duration));

    /// <summary>Swings the scale out by <paramref name="strength"/> and back, ending where it started.</summary>
    public static PunchTween TweenPunchScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
        => Start(new PunchTween(t, TweenProperty.Scale, getScale, setScale, strength, duration, vibrato, elasticity));

    /// <summary>
    /// Any float through a getter and setter (a sound's volume, say). With a
    /// <paramref name="target"/> the tween can be completed or killed by it, and a newer
    /// tween of the same target and property finishes this one.
    /// </summary>
    public static FloatTween To(Func<float> get, Action<float> set, float to, float duration, object? target = null,
        TweenProperty property = TweenProperty.Volume)
    {
        // Checked here because the lambdas below would otherwise hide a null until the tween
        // begins, far from the caller.
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        // The wrappers ignore the target argument, which serves only for matching and for ending
        // the tween when a scene object is destroyed. Without a target the tag is None and nothing
        // is replaced. With one, a second call using the default tag completes the first; passing
        // TweenProperty.Value lets both run.
        return Start(new FloatTween(target, target is null ? TweenProperty.None : property, _ => get(), (_, v) => set(v), to, duration));
    }

    /// <summary>An integer counted from its current value to <paramref name="to"/>.</summary>
    public static IntTween To(Func<int> get, Action<int> set, int to, float duration, object? target = null)
        => Start(new IntTween(target, get, set, to, duration));

    /// <summary>An empty sequence to append tweens to.</summary>
    public static TweenSequence Sequence(object? target = null) => Start(new TweenSequence(target));

    /// <summary>Jumps every running tween of the target to its end; returns how many.</summary>
    public static int Complete(object target) => Manager.ForTarget(target, complete: true);

    /// <summary>Stops every running tween of the target where it is; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.ForTarget(target, complete);

    /// <summary>
    /// True also while a tween is paused or waiting for its delay, since both count as active.
    /// </summary>
    public static bool IsTweening(object target) => Manager.IsTweening(target);
}
