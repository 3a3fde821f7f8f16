using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// A surface the UI below it is drawn on. A root canvas (no canvas above it) covers the
/// screen: its rectangle is the screen size divided by its scale factor. A nested canvas with
/// <see cref="OverrideSorting"/> sorts itself by its own layer and order; without it, it draws
/// as part of the canvas above.
/// </summary>
public sealed class Canvas : Component
{
    bool overrideSorting;
    string sortingLayerName = "Default";
    int sortingOrder;
    float scaleFactor = 1f;

    [NonCloned] internal int registrationOrder;
    [NonCloned] internal bool registered;
    /// <summary>The keys have worked in this canvas (it has been the front screen).</summary>
    [NonCloned] internal bool wasFocusScope;

    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }

    /// <summary>The name of a layer of <see cref="SortingLayers"/>. An unknown name is refused.</summary>
    public string SortingLayerName
    {
        get => sortingLayerName;
        set
        {
            if (!SortingLayers.Exists(value)) throw new ArgumentException($"no sorting layer named \"{value}\"", nameof(value));
            sortingLayerName = value;
        }
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The index of the sorting layer, back to front.</summary>
    public int SortingLayerIndex => SortingLayers.IndexOf(sortingLayerName);

    /// <summary>Pixels per canvas unit; a scaler on the root canvas sets it.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.scaleFactor;
        set => scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>();

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas is sorted by itself (a root, or a nested canvas with override sorting).</summary>
    internal bool SortsItself => overrideSorting || IsRootCanvas;

    /// <summary>The effective layer index and order this canvas sorts by.</summary>
    internal (int layer, int order) SortKey
    {
        get
        {
            if (SortsItself) return (SortingLayerIndex, sortingOrder);
            var p = ParentCanvas!;
            return p.SortKey;
        }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"canvas {Name} needs a rect transform (create its object with GameObject.Create<RectTransform>)");

    protected override void OnEnable() => UiSystem.For(Engine.Current).AddCanvas(this);

    protected override void OnDisable() => Engine.CurrentOrNull?.FindService<UiSystem>()?.RemoveCanvas(this);

    /// <summary>Fits a root canvas to the screen: the canvas units span the screen at the scale factor.</summary>
    internal void FitToScreen(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas || Transform is not RectTransform rt) return;
        var s = scaleFactor;
        var size = new Vector2(screenWidth / s, screenHeight / s);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero) rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var pos = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        if (rt.AnchoredPosition != pos) rt.AnchoredPosition = pos;
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) rt.LocalScale = scale;
    }
}

/// <summary>
/// Scales a root canvas so a layout made for <see cref="ReferenceResolution"/> fits the screen:
/// the scale follows the width, the height or a blend of the two in log space
/// (<see cref="MatchWidthOrHeight"/> 0 = width, 1 = height).
/// </summary>
public sealed class CanvasScaler : Component
{
    Vector2 referenceResolution = new(1920, 1080);
    float matchWidthOrHeight;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set => referenceResolution = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Mathf.Clamp01(value); }

    /// <summary>The scale factor for a screen of this size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * matchWidthOrHeight);
    }

    /// <summary>Applies the scale to the canvas on this object for the current screen.</summary>
    internal void Apply(int screenWidth, int screenHeight)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        var s = ScaleFor(screenWidth, screenHeight);
        if (canvas.ScaleFactor != s) canvas.ScaleFactor = s;
    }
}
