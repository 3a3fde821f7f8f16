using System.Numerics;
using Wreckway.Engine;

namespace UEngine;

/// <summary>
/// Base of every screen of the game. Each panel object carries its own canvas so it can sort
/// itself; it is laid out for a 1920x1080 design and stretched to the reference resolution.
/// </summary>
public class BasePanel : Component
{
    public static readonly Vector2 DesignSize = new(1920, 1080);

    /// <summary>Sizes the panel to cover the screen (derived panels animate in after calling this).</summary>
    public virtual void Show() => FitToReference();

    public virtual void Pause() { }

    /// <summary>Destroys the panel's object at the end of the frame.</summary>
    public virtual void Hide() => Destroy(GameObject);

    public void SetSortLayer(UILayerType layerType, int ordType)
    {
        var canvas = GetComponent<Canvas>() ?? throw new InvalidOperationException($"panel {Name} has no canvas of its own");
        canvas.OverrideSorting = true;
        canvas.SortingLayerName = layerType.ToString();
        canvas.SortingOrder = ordType;
    }

    /// <summary>1920x1080, centred on the reference resolution and scaled to it on each axis.</summary>
    internal void FitToReference()
    {
        var rt = (RectTransform)Transform;
        var reference = UIManager.Instance.Scaler.ReferenceResolution;
        rt.SizeDelta = DesignSize;
        rt.AnchoredPosition = new Vector2(reference.X * 0.5f, reference.Y * 0.5f);
        rt.LocalScale = new Vector3(reference.X / DesignSize.X, reference.Y / DesignSize.Y, 1f);
    }
}
