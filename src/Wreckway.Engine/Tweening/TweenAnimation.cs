using System.Numerics;

namespace Wreckway.Engine;

public enum TweenAnimationType { Move, LocalMove, AnchorPos, Scale, Rotate, Fade, Fill, PunchScale }

/// <summary>
/// A tween set up in authoring: what to animate, to which value, how long, with which
/// easing. It plays on its own when enabled if <see cref="autoPlay"/> is on, and can be
/// played, restarted, completed and removed from code. Playing again after it finished
/// replays it from the start value it had when it first ran.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.Scale;
    /// <summary>The object animated; this object when unset.</summary>
    public Component? target;
    public Vector3 endValue = Vector3.One;
    /// <summary>The end value is added to the start value.</summary>
    public bool isRelative;
    /// <summary>Animate from the end value to the current one.</summary>
    public bool isFrom;
    public float duration = 0.5f;
    public float delay;
    public Ease ease = Ease.Default;
    public int loops = 1;
    public LoopType loopType;
    public bool autoPlay = true;
    public bool ignoreTimeScale = true;
    /// <summary>Punch: swings and how far they go back past the start.</summary>
    public int vibrato = 10;
    public float elasticity = 1f;

    [NonCloned] Tween? tween;
    [NonCloned] bool haveStart;
    [NonCloned] Vector3 startValue;

    public Tween? Tween => tween;
    public bool IsPlaying => tween is { IsPlaying: true };

    [NonCloned] bool startedOnce;

    // The first run waits for the first frame, so code that adds the component can set it up first.
    protected override void Start()
    {
        startedOnce = true;
        if (autoPlay) Play();
    }

    protected override void OnEnable()
    {
        if (startedOnce && autoPlay) Play();
    }

    protected override void OnDisable()
    {
        if (tween is { IsActive: true }) tween.Kill();
    }

    /// <summary>Plays from where it stands; a finished animation starts over.</summary>
    public void Play()
    {
        if (tween is { IsActive: true })
        {
            tween.Play();
            return;
        }
        Restart();
    }

    /// <summary>Starts over from the start value.</summary>
    public void Restart()
    {
        if (tween is { IsActive: true }) tween.Kill();
        if (!haveStart)
        {
            startValue = Read();
            haveStart = true;
        }
        // A "from" animation shows its first value at once, even while it waits for its delay.
        Write(isFrom ? (isRelative ? startValue + endValue : endValue) : startValue);
        tween = Create();
        if (tween is null) return;
        tween.SetEase(ease).SetDelay(delay).SetUpdate(ignoreTimeScale).SetLoops(loops, loopType);
    }

    /// <summary>Jumps to the end at once.</summary>
    public void Complete() => tween?.Complete();

    /// <summary>Stops the animation for good and removes this component.</summary>
    public void Remove()
    {
        tween?.Kill();
        tween = null;
        Destroy(this);
    }

    Transform T => target as Transform ?? target?.Transform ?? Transform;

    Vector3 Read() => animationType switch
    {
        TweenAnimationType.Move => T.Position,
        TweenAnimationType.LocalMove => T.LocalPosition,
        TweenAnimationType.AnchorPos => new Vector3(((RectTransform)T).AnchoredPosition, 0),
        TweenAnimationType.Scale or TweenAnimationType.PunchScale => T.LocalScale,
        TweenAnimationType.Rotate => T.LocalEulerAngles,
        TweenAnimationType.Fade => new Vector3(Faded() is CanvasGroup g ? g.Alpha : ((Graphic)Faded()!).Alpha, 0, 0),
        TweenAnimationType.Fill => new Vector3(FillImage()?.FillAmount ?? 0, 0, 0),
        _ => Vector3.Zero,
    };

    void Write(Vector3 v)
    {
        switch (animationType)
        {
            case TweenAnimationType.Move: T.Position = v; break;
            case TweenAnimationType.LocalMove: T.LocalPosition = v; break;
            case TweenAnimationType.AnchorPos: ((RectTransform)T).AnchoredPosition = new Vector2(v.X, v.Y); break;
            case TweenAnimationType.Scale:
            case TweenAnimationType.PunchScale: T.LocalScale = v; break;
            case TweenAnimationType.Rotate: T.LocalEulerAngles = v; break;
            case TweenAnimationType.Fade:
                if (Faded() is CanvasGroup g) g.Alpha = v.X;
                else if (Faded() is Graphic gr) gr.Alpha = v.X;
                break;
            case TweenAnimationType.Fill:
                if (FillImage() is { } im) im.FillAmount = v.X;
                break;
        }
    }

    Component? Faded() => target is CanvasGroup or Graphic ? target : (Component?)GetComponent<CanvasGroup>() ?? GetComponent<Graphic>();
    Image? FillImage() => target as Image ?? GetComponent<Image>();

    Tween? Create()
    {
        var end = isRelative ? startValue + endValue : endValue;
        var from = isFrom ? end : startValue;
        var to = isFrom ? startValue : end;
        switch (animationType)
        {
            case TweenAnimationType.Move: return T.TweenMove(to, duration).From(from);
            case TweenAnimationType.LocalMove: return T.TweenLocalMove(to, duration).From(from);
            case TweenAnimationType.AnchorPos: return ((RectTransform)T).TweenAnchorPos(new Vector2(to.X, to.Y), duration).From(from);
            case TweenAnimationType.Scale: return T.TweenScale(to, duration).From(from);
            case TweenAnimationType.Rotate: return T.TweenRotate(to, duration).From(from);
            case TweenAnimationType.PunchScale: return T.TweenPunchScale(endValue, duration, vibrato, elasticity);
            case TweenAnimationType.Fade:
                var f = Faded();
                if (f is CanvasGroup g) return g.TweenFade(to.X, duration).From(from.X);
                if (f is Graphic gr) return gr.TweenFade(to.X, duration).From(from.X);
                Log.Info($"tween animation on {Name}: nothing to fade");
                return null;
            case TweenAnimationType.Fill:
                if (FillImage() is { } im) return im.TweenFill(to.X, duration).From(from.X);
                Log.Info($"tween animation on {Name}: no image to fill");
                return null;
        }
        return null;
    }
}
