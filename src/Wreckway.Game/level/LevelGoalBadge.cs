using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>The HUD's goal badge: what the level asks for, and the count so far in a counting or crashing level.</summary>
public sealed class LevelGoalBadge : Component
{
    public TextLabel? caption;
    public TextLabel? label;
    // Left at their defaults on each copy: nothing drawn yet.
    [NonCloned] bool drawn;
    [NonCloned] int shown;
    [NonCloned] GradeMode shownMode;

    protected override void Update()
    {
        if (label is null) return;
        var score = SubMissionManager.Instance;
        int count = score.GradeMode switch
        {
            GradeMode.CountMode => score.GradeCount,
            GradeMode.CrashMode => score.CrashCount,
            _ => 0,
        };
        if (drawn && count == shown && score.GradeMode == shownMode) return;
        bool grew = drawn && shownMode == score.GradeMode && count > shown;
        drawn = true;
        shown = count;
        shownMode = score.GradeMode;
        if (caption is not null)
            caption.Text = score.GradeMode switch
            {
                GradeMode.CountMode => "撞倒目标",
                GradeMode.CrashMode => "撞毁部位",
                _ => "冲向终点",
            };
        if (score.GradeMode == GradeMode.TimeMode) label.Text = "GO!";
        else label.SetText(count);
        if (grew) label.Transform.Parent?.GameObject.GetComponent<TweenAnimation>()?.Restart();
    }
}
