using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A label's drop shadow, drawn before it: shows the same text at the same scale, and nothing while
/// the label is hidden.
/// </summary>
public sealed class LabelShadow : Component
{
    public TextLabel? source;
    [NonCloned] TextLabel? own;
    [NonCloned] bool alphaKnown;
    [NonCloned] float alpha;

    protected override void Awake() => own = GetComponent<TextLabel>();

    protected override void LateUpdate()
    {
        if (source is null || own is null) return;
        own.ShadowOf = source;
        if (!alphaKnown)
        {
            alpha = own.Alpha;
            alphaKnown = true;
        }
        own.Text = source.Text;
        Transform.LocalScale = source.Transform.LocalScale;
        own.Alpha = source.GameObject.ActiveInHierarchy ? alpha : 0f;
    }
}
