/*
 * Tests the two singleton kinds: plain classes built on first access to Instance, and components
 * such as PublicMono that live on a game object. The nested classes have private constructors that
 * count their runs in static fields, which lets the tests see when an object is built.
 */
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Framework;

public sealed class SingletonTests : GameFixture
{
    sealed class Flaky : Singleton<Flaky>
    {
        public static int attempts;
        Flaky()
        {
            // The counter rises even when construction fails, so the first attempt sees 0 and
            // throws while the second sees 1 and succeeds.
            if (attempts++ == 0) throw new InvalidOperationException("first construction fails");
        }
    }

    sealed class Reentrant : Singleton<Reentrant>
    {
        public static int made;
        public readonly Reentrant? inner;
        Reentrant()
        {
            made++;
            // Instance is still unset at this point, so reading it starts another construction.
            // The check on made stops the second object from doing the same without end.
            if (made == 1) inner = Instance; // the first object is not stored yet
        }
    }

    [Fact]
    public void FailingConstructor_LeavesInstanceUnset_NextAccessRetries()
    {
        // Static counters keep their value between tests, so they are reset before use.
        Flaky.attempts = 0;
        Assert.Throws<InvalidOperationException>(() => Flaky.Instance);
        Assert.False(Flaky.Exists);
        Assert.NotNull(Flaky.Instance);
        Assert.Equal(2, Flaky.attempts);
        Assert.Same(Flaky.Instance, Flaky.Instance);
    }

    [Fact]
    public void ConstructorReachingOwnInstance_BuildsASecondObject()
    {
        Reentrant.made = 0;
        var r = Reentrant.Instance;
        Assert.Equal(2, Reentrant.made);
        Assert.NotNull(r.inner);
        Assert.NotSame(r, r.inner);
    }

    [Fact]
    public void SecondComponentSingleton_DestroysItsObject_FirstKeepsWorking()
    {
        var first = PublicMono.Instance!;
        int calls = 0;
        first.AddUpdate(() => calls++);
        var second = new GameObject("AnotherHub");
        second.AddComponent<PublicMono>();
        // The duplicate's whole object is destroyed during AddComponent, before any frame runs,
        // and the first hub keeps its handlers.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, PublicMono.Instance);
        Host.Step();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ComponentSingleton_SurvivesSceneLoads()
    {
        Engine.Scenes.Register(1, "menu", _ => new GameObject("menu"));
        Engine.Scenes.LoadScene(1);
        Assert.True(EngineObject.Alive(PublicMono.Instance));
        // Living in the persistent scene is what keeps the hub alive when another scene is loaded.
        Assert.True(PublicMono.Instance!.GameObject.Scene.IsPersistent);
    }
}
