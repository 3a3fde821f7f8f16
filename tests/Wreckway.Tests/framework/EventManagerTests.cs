/*
 * Pins down the contract of EventManager, which keeps plain handlers in eventDic and handlers with
 * a payload in eventDicT, both keyed by event name. Each test registers methods of a Listener,
 * raises events and reads back the recorded calls in order. Raising is synchronous, so the results
 * can be checked on the next line without running a frame.
 */
using UEngine;
using Xunit;

namespace GameTests.Framework;

public sealed class EventManagerTests : GameFixture
{
    /// <summary>
    /// Looked up on every use instead of being cached, so a test talks to whichever instance is
    /// current.
    /// </summary>
    static EventManager Bus => EventManager.Instance;

    sealed class Listener
    {
        public readonly List<string> seen = new();
        public void OnPlain() => seen.Add("plain");
        public void OnInt(int v) => seen.Add("int:" + v);
        public void OnOther() => seen.Add("other");
    }

    [Fact]
    public void Raise_UnknownNameOrOtherPayloadType_DoesNothing()
    {
        var l = new Listener();
        Bus.AddEvent<int>("X", l.OnInt);
        Bus.TriggerEvent("Nobody");
        Bus.TriggerEvent("Nobody", 3);
        // The name is known here but its handler takes an int. A payload of another type is
        // dropped silently, just like an unknown name.
        Bus.TriggerEvent("X", "a string");
        Bus.TriggerEvent("X", true);
        Assert.Empty(l.seen);
    }

    [Fact]
    public void PlainAndTypedOfOneName_AreSeparateEvents()
    {
        var l = new Listener();
        Bus.AddEvent("LevelEnd", l.OnPlain);
        Bus.AddEvent<int>("LevelEnd", l.OnInt);
        Bus.TriggerEvent("LevelEnd", 4);
        Assert.Equal(new[] { "int:4" }, l.seen);
        Bus.TriggerEvent("LevelEnd");
        Assert.Equal(new[] { "int:4", "plain" }, l.seen);
    }

    [Fact]
    public void Remove_WithFreshHandlerOfSameObjectAndMethod_RemovesRegisteredOne()
    {
        var l = new Listener();
        Bus.AddEvent("E", l.OnPlain);
        // Delegates are equal when both target object and method match. A new Action over the same
        // listener therefore removes the registered handler, while one over a new Listener does
        // not.
        Bus.RemoveEvent("E", new Action(new Listener().OnPlain)); // another object: nothing
        Bus.RemoveEvent("E", l.OnOther); // not registered: nothing
        Bus.TriggerEvent("E");
        Assert.Single(l.seen);
        Bus.RemoveEvent("E", new Action(l.OnPlain));
        Bus.TriggerEvent("E");
        Assert.Single(l.seen);
    }

    [Fact]
    public void HandlerAddedTwice_RunsTwice_OneRemovalLeavesOne()
    {
        var l = new Listener();
        Bus.AddEvent<int>("E", l.OnInt);
        Bus.AddEvent<int>("E", l.OnInt);
        Bus.TriggerEvent("E", 1);
        // One removal takes out one registration, so payload 1 is recorded twice and payload 2
        // once.
        Bus.RemoveEventT<int>("E", l.OnInt);
        Bus.TriggerEvent("E", 2);
        Assert.Equal(new[] { "int:1", "int:1", "int:2" }, l.seen);
    }

    [Fact]
    public void LastHandlerRemoved_NameStaysKnown_AndAddWorksAgain()
    {
        var l = new Listener();
        Bus.AddEvent("E", l.OnPlain);
        Bus.RemoveEvent("E", l.OnPlain);
        // The entry outlives its last handler, so raising has to cope with a known name that has
        // nothing to call.
        Assert.True(Bus.eventDic.ContainsKey("E"));
        Bus.TriggerEvent("E");
        Assert.Empty(l.seen);
        Bus.AddEvent("E", l.OnOther);
        Bus.TriggerEvent("E");
        Assert.Equal(new[] { "other" }, l.seen);
    }

    [Fact]
    public void RemoveByName_DropsEveryListenersHandlers()
    {
        var a = new Listener();
        var b = new Listener();
        Bus.AddEvent<int>("E", a.OnInt);
        Bus.AddEvent<int>("E", b.OnInt);
        Bus.AddEvent("E", a.OnPlain);
        // Removal by name alone clears the typed handlers of both listeners but leaves the plain
        // table untouched, which is why a still hears the plain event.
        Bus.RemoveEventT("E");
        Bus.TriggerEvent("E", 1);
        Bus.TriggerEvent("E");
        Assert.Equal(new[] { "plain" }, a.seen);
        Assert.Empty(b.seen);
    }

    [Fact]
    public void ChangesDuringRaise_TakeEffectFromNextRaise()
    {
        var order = new List<string>();
        Action? late = () => order.Add("late");
        Action second = () => order.Add("second");
        Action first = () =>
        {
            order.Add("first");
            Bus.AddEvent("E", late!);
            // The raise in progress works from the handlers as they stood when it began: second
            // still runs although it has just been removed, and late waits for the next raise.
            Bus.RemoveEvent("E", second);
        };
        Bus.AddEvent("E", first);
        Bus.AddEvent("E", second);
        Bus.TriggerEvent("E");
        Assert.Equal(new[] { "first", "second" }, order);
        order.Clear();
        // With first gone, the second raise cannot add late again, so late is the only handler
        // left.
        Bus.RemoveEvent("E", first);
        Bus.TriggerEvent("E");
        Assert.Equal(new[] { "late" }, order);
    }

    [Fact]
    public void FailingHandler_StopsTheRestAndReachesRaiser()
    {
        var l = new Listener();
        Bus.AddEvent("E", () => throw new InvalidOperationException("handler failed"));
        // Registered after the failing handler, so it would run second; the empty list shows that
        // the exception ended the raise.
        Bus.AddEvent("E", l.OnPlain);
        Assert.Throws<InvalidOperationException>(() => Bus.TriggerEvent("E"));
        Assert.Empty(l.seen);
    }

    [Fact]
    public void TypedHandlerOfAnotherPayloadType_IsRefused()
    {
        var l = new Listener();
        Bus.AddEvent<int>("E", l.OnInt);
        // A mismatched type throws when it is added, whereas a mismatched raise is ignored.
        Assert.Throws<InvalidOperationException>(() => Bus.AddEvent<string>("E", _ => { }));
    }

    [Fact]
    public void ClearAll_EmptiesBothTables()
    {
        var l = new Listener();
        Bus.AddEvent("E", l.OnPlain);
        Bus.AddEvent<int>("E", l.OnInt);
        Bus.ClearAll();
        Bus.TriggerEvent("E");
        Bus.TriggerEvent("E", 1);
        Assert.Empty(l.seen);
        // Here the names go too, unlike after removing the last handler, which keeps its entry.
        Assert.Empty(Bus.eventDic);
        Assert.Empty(Bus.eventDicT);
    }
}
