using UEngine;
using Wreckway.Engine;

/// <summary>
/// The replay's bar along the bottom of the screen: the title, the time and speed, the timeline with
/// the hits marked and the played part filled, the buttons (step back, play/pause, step forward,
/// slower, faster, camera, leave), the keys, and a message line (a desync, a refused file).
/// It only shows; <see cref="ReplayView"/> reads the pointer and the keys and fills it every drawn frame.
/// </summary>
public sealed class ReplayPanel : BasePanel
{
    public TextLabel? title, time, speed, camera, keys, padKeys, message;
    public Image? timeline, played, cursor;
    /// <summary>Where hit marks go (children of the timeline, placed by <see cref="MarkHits"/>).</summary>
    public RectTransform? marks;
    public Image? markTemplate;
    public Button? stepBackBtn, playBtn, stepForwardBtn, slowerBtn, fasterBtn, cameraBtn, leaveBtn;
    public TextLabel? playCaption;

    /// <summary>Marks the hits on the timeline at their share of the run (0 to 1), the hardest ones larger.</summary>
    public void MarkHits(IReadOnlyList<(float at, float strength)> hits)
    {
        if (marks is null || markTemplate is null || timeline is null) return;
        float width = ((RectTransform)timeline.Transform).SizeDelta.X;
        float hardest = 0;
        foreach (var h in hits) hardest = MathF.Max(hardest, h.strength);
        foreach (var (at, strength) in hits)
        {
            var mark = Instantiate(markTemplate.GameObject, marks);
            mark.SetActive(true);
            var rt = (RectTransform)mark.Transform;
            float size = hardest > 0 && strength >= hardest ? 34 : 22;
            rt.SizeDelta = new System.Numerics.Vector2(size, size);
            rt.AnchoredPosition = new System.Numerics.Vector2(Math.Clamp(at, 0, 1) * width, 0);
        }
    }

    /// <summary>The share of the timeline under a pointer position (screen pixels), or -1 when the pointer is off it.</summary>
    public float TimelineAt(System.Numerics.Vector2 pointer)
    {
        if (timeline is null) return -1;
        var r = ((RectTransform)timeline.Transform).WorldRect;
        if (pointer.X < r.X - 8 || pointer.X > r.X + r.Width + 8 || pointer.Y < r.Y - 14 || pointer.Y > r.Y + r.Height + 14) return -1;
        return Math.Clamp((pointer.X - r.X) / r.Width, 0f, 1f);
    }

    /// <summary>Shows how much of the run has played (0 to 1).</summary>
    public void SetPlayed(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        if (played is not null) played.FillAmount = share;
        if (cursor is not null && timeline is not null)
        {
            var rt = (RectTransform)cursor.Transform;
            rt.AnchoredPosition = new System.Numerics.Vector2(share * ((RectTransform)timeline.Transform).SizeDelta.X, 0);
        }
    }

    /// <summary>Whether a pointer position (screen pixels) is on a widget.</summary>
    public static bool Over(Component? widget, System.Numerics.Vector2 pointer)
    {
        if (widget is null || !widget.GameObject.ActiveInHierarchy) return false;
        var r = ((RectTransform)widget.Transform).WorldRect;
        return pointer.X >= r.X && pointer.X <= r.X + r.Width && pointer.Y >= r.Y && pointer.Y <= r.Y + r.Height;
    }

    /// <summary>Whether a pointer position is anywhere on the bar (a drag there does not turn the camera).</summary>
    public bool OverBar(System.Numerics.Vector2 pointer) => bar is not null && Over(bar, pointer);

    public RectTransform? bar;
}
