/*
 * Checks how FrameOrder turns a table of slots, each giving a phase, a name and the name it comes
 * after, into one ordered list per phase. Of reads the engine's own declared order, while Resolve
 * takes any table, which lets the tests hand it broken ones. The last two tests go through a
 * HeadlessHost, to show that AddSystem and Step keep to that order.
 */
using Wreckway.Engine;
using Xunit;
using Slot = Wreckway.Engine.FrameOrder.Slot;

namespace Wreckway.Engine.Tests.Core;

/// <summary>The systems of a frame run in the order declared by name in <see cref="FrameOrder"/>, whatever order they were added in.</summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// The sequence is compared item by item, so adding, renaming or moving a declared system means
    /// changing these rows too.
    /// </summary>
    public static TheoryData<FramePhase, string[]> Phases => new()
    {
        { FramePhase.EarlyUpdate, new[] { "input", "assets", "ui", "replay controls" } },
        { FramePhase.PostUpdate, new[] { "tweens", "pose interpolation" } },
        { FramePhase.PostLateUpdate, new[] { "cameras", "camera effects", "audio", "replay checks" } },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void Of_APhase_ListsItsSystemsAfterTheOnesTheyName(FramePhase phase, string[] expected)
    {
        Assert.Equal(expected, FrameOrder.Of(phase));
    }

    /// <summary>
    /// Here "c" waits for "b" and "b" for "a", both listed later, so placing the slots in table
    /// order would fail.
    /// </summary>
    [Fact]
    public void Resolve_DeclarationsOutOfOrder_PlacesEachAfterTheOneItNames()
    {
        var order = FrameOrder.Resolve(new Slot[]
        {
            new(FramePhase.PostLateUpdate, "c", After: "b"),
            new(FramePhase.PostLateUpdate, "b", After: "a"),
            new(FramePhase.PostLateUpdate, "a", After: null),
            new(FramePhase.EarlyUpdate, "x", After: null),
        });
        Assert.Equal(new[] { "a", "b", "c" }, order[(int)FramePhase.PostLateUpdate]);
        Assert.Equal(new[] { "x" }, order[(int)FramePhase.EarlyUpdate]);
        // A phase without slots still gets a list, an empty one, as the result is indexed by the
        // phase's number.
        Assert.Empty(order[(int)FramePhase.PostUpdate]);
    }

    /// <summary>
    /// Each row pairs a table with words its error must contain, so that a table refused for the
    /// wrong reason fails the test.
    /// </summary>
    public static TheoryData<Slot[], string> BadTables => new()
    {
        { new Slot[] { new(FramePhase.PostUpdate, "a", null), new(FramePhase.PostUpdate, "a", null) }, "declared twice" },
        { new Slot[] { new(FramePhase.PostUpdate, "a", "nothing") }, "does not declare" },
        // "after" reaches only within its own phase.
        { new Slot[] { new(FramePhase.EarlyUpdate, "a", null), new(FramePhase.PostUpdate, "b", "a") }, "does not declare" },
        { new Slot[] { new(FramePhase.PostUpdate, "a", "b"), new(FramePhase.PostUpdate, "b", "a") }, "loop" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Resolve_ABadTable_IsAnError(Slot[] slots, string message)
    {
        var e = Assert.Throws<InvalidOperationException>(() => FrameOrder.Resolve(slots));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AddSystem_InReverseOrder_RunsInTheDeclaredOrder()
    {
        using var host = new HeadlessHost();
        var ran = new List<string>();
        var names = FrameOrder.Of(FramePhase.PostLateUpdate);
        // Added backwards, so running them in the order they were added would give the exact
        // opposite of the names.
        foreach (var name in names.Reverse())
            host.Engine.AddSystem(FramePhase.PostLateUpdate, name, () => ran.Add(name));
        int before = host.Engine.SystemsIn(FramePhase.PostLateUpdate).Count;

        host.Step();

        // The host's own systems may be there too; the added ones keep the declared order among them.
        Assert.Equal(names, ran);
        // A host system may bear the same name as an added one, hence Distinct; names outside the
        // declared list are dropped first.
        Assert.Equal(names, host.Engine.SystemsIn(FramePhase.PostLateUpdate).Where(names.Contains).Distinct());
        Assert.True(before >= names.Count);
    }

    [Fact]
    public void AddSystem_ANameItsPhaseDoesNotDeclare_IsRefused()
    {
        using var host = new HeadlessHost();
        // The audio name is declared, but for PostLateUpdate, so it is the phase that gets it
        // refused here.
        var e = Assert.Throws<ArgumentException>(() => host.Engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.Audio, () => { }));
        Assert.Contains("no frame system \"audio\" is declared for EarlyUpdate", e.Message);
    }
}
