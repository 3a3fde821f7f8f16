namespace Wreckway.Engine;

/// <summary>
/// The named sorting layers of the UI, back to front. Canvases sort by their layer's place in
/// this list first and by their order within the layer second.
/// </summary>
public static class SortingLayers
{
    static readonly List<string> names = new() { "Default" };

    static SortingLayers()
    {
        Define("Bottom", "GamePlay", "Normal", "Top", "ToolTip");
    }

    /// <summary>Replaces the layer list (after "Default", which is always first).</summary>
    public static void Define(params string[] layerNames)
    {
        names.Clear();
        names.Add("Default");
        foreach (var n in layerNames)
        {
            if (string.IsNullOrEmpty(n) || names.Contains(n)) throw new ArgumentException($"sorting layer name \"{n}\" is empty or repeated");
            names.Add(n);
        }
    }

    public static IReadOnlyList<string> Names => names;

    /// <summary>The layer's place, back to front; -1 for an unknown name.</summary>
    public static int IndexOf(string name) => names.IndexOf(name);

    public static bool Exists(string name) => names.Contains(name);
}
