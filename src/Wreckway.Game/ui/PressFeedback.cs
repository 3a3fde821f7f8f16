using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Gives a picture the press-and-release scale feedback when the panel starts.</summary>
public sealed class PressFeedback : Component
{
    public Image? picture;
    public Vector2 pressedScale = new(0.92f, 0.92f);
    public float duration = 0.1f;

    protected override void Start()
    {
        if (picture is not null) TweenUtil.ImageTween(picture, pressedScale, duration);
    }
}
