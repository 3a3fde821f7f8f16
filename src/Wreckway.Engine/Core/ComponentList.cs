namespace Wreckway.Engine;

/// <summary>
/// A list of components walked once per frame or step. Removal leaves a hole that is closed
/// after the walk; additions during a walk are run from the next walk on. Nothing allocates
/// once the list has grown to its working size.
/// </summary>
internal sealed class ComponentList
{
    Component?[] items = new Component?[64];
    int count;
    int holes;
    int walking;

    public int Count => count - holes;

    public delegate ref int SlotOf(Component c);

    public void Add(Component c, SlotOf slot)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot(c) = count;
        items[count++] = c;
    }

    public void Remove(Component c, SlotOf slot)
    {
        ref int s = ref slot(c);
        if (s < 0) return;
        items[s] = null;
        s = -1;
        holes++;
        if (walking == 0) Compact(slot);
    }

    /// <summary>Snapshot of the live length; walk [0, n) and skip nulls.</summary>
    public int BeginWalk()
    {
        walking++;
        return count;
    }

    public Component? this[int i] => items[i];

    /// <summary>The backing array, valid for indices below the count returned by <see cref="BeginWalk"/>.</summary>
    public Component?[] Items => items;

    public void EndWalk(SlotOf slot)
    {
        walking--;
        if (walking == 0 && holes > 0) Compact(slot);
    }

    void Compact(SlotOf slot)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var c = items[r];
            if (c is null) continue;
            if (w != r)
            {
                items[w] = c;
                slot(c) = w;
            }
            w++;
        }
        for (int i = w; i < count; i++) items[i] = null;
        count = w;
        holes = 0;
    }
}
