namespace Wreckway.Engine;

/// <summary>
/// Opacity and input switches for a whole subtree: <see cref="Alpha"/> multiplies the opacity
/// of everything below; <see cref="Interactable"/> off disables the buttons below;
/// <see cref="BlocksRaycasts"/> off lets the pointer pass through the subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;
    bool interactable = true, blocksRaycasts = true, ignoreParentGroups;

    public float Alpha { get => alpha; set => alpha = Mathf.Clamp01(value); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }

    /// <summary>True when no group above the object (itself included) turns interaction off.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
        }
        return true;
    }
}

/// <summary>Clips everything below it to its own rectangle (a rectangular mask).</summary>
public sealed class RectMask : Component
{
}
