using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The item's progress ring on screen: a radial fill drawn over the item's place, on its own canvas,
/// given to <see cref="MapItemTrigger"/> as its progress image. Hidden while the item is behind the camera.
/// </summary>
public sealed class MapItemRing : Component
{
    public float height = 3.4f;
    [NonCloned] GameObject? canvas;
    [NonCloned] RectTransform? rect;

    protected override void Start()
    {
        var trigger = GetComponent<MapItemTrigger>();
        if (trigger is null) return;
        canvas = GameObject.Create<RectTransform>("ItemRingCanvas", null);
        var root = (RectTransform)canvas.Transform;
        root.Place(Vector2.Zero, Vector2.Zero, UiBuild.Center, BasePanel.DesignSize * 0.5f, BasePanel.DesignSize);
        var c = canvas.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingLayerName = nameof(UILayerType.Bottom);
        canvas.AddComponent<CanvasScaler>().ReferenceResolution = BasePanel.DesignSize;
        var back = UiBuild.Rect(root, "Back", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(120, 120));
        UiBuild.Image(back, new UiColor(0, 0, 0, 0.35f), UiSprites.Disc, raycast: false);
        rect = back;
        var fillRect = UiBuild.Stretch(back, "Fill", 10);
        var fill = UiBuild.Image(fillRect, UiStyle.Gold, UiSprites.Disc, raycast: false);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0f;
        trigger.progressImg = fill;
    }

    protected override void LateUpdate()
    {
        if (rect is null || canvas is null) return;
        var cam = Camera.Main;
        bool show = GameObject.ActiveInHierarchy && cam is not null;
        if (show)
        {
            var p = cam!.WorldToScreenPoint(Transform.Position + Vector3.UnitY * height);
            show = p.Z > 0;
            if (show)
            {
                // The canvas scales with the screen width; screen y runs down, the canvas's up.
                float k = BasePanel.DesignSize.X / Math.Max(1, Platform.ScreenWidth);
                rect.AnchoredPosition = new Vector2(p.X * k, (Platform.ScreenHeight - p.Y) * k);
            }
        }
        if (canvas.ActiveSelf != show) canvas.SetActive(show);
    }

    protected override void OnDisable()
    {
        if (canvas is not null && Alive(canvas)) canvas.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (canvas is not null && Alive(canvas)) Destroy(canvas);
    }
}
