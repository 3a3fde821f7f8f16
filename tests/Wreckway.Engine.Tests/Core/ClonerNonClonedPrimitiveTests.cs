using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Core;

public class ClonerNonClonedPrimitiveTests
{
    sealed class RunState : Component
    {
        [NonCloned] public int handle;
        [NonCloned] public bool busy;
        [NonCloned] public float elapsed;
        [NonCloned] public Vector3 lastSeen;
        public int authored;
        [NonCloned] public readonly List<int> seen = new();
        [NonCloned] public readonly Dictionary<string, int> counts = new();
        [NonCloned] public List<int>? lazy = null;
    }

    // Regression: [NonCloned] on fields of plain value types was ignored, so copies kept the original's run-time state.
    [Fact]
    public void Instantiate_NonClonedValueFields_AreResetOnTheCopy()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Original");
        var c = go.AddComponent<RunState>();
        c.handle = 7;
        c.busy = true;
        c.elapsed = 2.5f;
        c.lastSeen = Vector3.One;
        c.authored = 3;
        var copy = EngineObject.Instantiate(go).GetComponent<RunState>()!;
        Assert.Equal((0, false, 0f, Vector3.Zero, 3), (copy.handle, copy.busy, copy.elapsed, copy.lastSeen, copy.authored));
    }

    // Regression: a list made with its field came out null on the copy, so the copy threw as soon as it used it.
    [Fact]
    public void Instantiate_NonClonedCollectionsMadeWithTheField_StartEmptyOnTheCopy()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Original");
        var c = go.AddComponent<RunState>();
        c.seen.Add(4);
        c.counts["a"] = 1;
        var copy = EngineObject.Instantiate(go).GetComponent<RunState>()!;
        Assert.Empty(copy.seen);
        Assert.Empty(copy.counts);
        Assert.NotSame(c.seen, copy.seen);
        Assert.Null(copy.lazy); // one the component makes itself stays for it to make
        Assert.Equal(new[] { 4 }, c.seen);
    }
}
