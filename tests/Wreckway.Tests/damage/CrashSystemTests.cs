/*
 * Drives simulated vehicles into walls, posts and level scenery, then checks what the crash system
 * leaves behind. The CrashWorld tests build a world, let the car settle, set the body's velocity,
 * step until an event arrives or a fixed time passes, and read the results. Those results are
 * cross-checked between the recorded events, the blend-shape weights, CrashIndex and the run's
 * vehicleBreakeArray. Events can be read straight after a physics step, but dents and hit effects
 * are asserted after a frame has run, so FixedStep and Frame are not interchangeable here.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Damage;

/// <summary>Crash detection on the real vehicles and physics: dents, events, scoring, panes, doors, hit effects, wrecks.</summary>
public class CrashSystemTests
{
    /// <summary>The dent shapes of each area: (mesh, blend-shape index).</summary>
    static readonly Dictionary<CrashPoint, (string mesh, int index)[]> Shapes = new()
    {
        [CrashPoint.U] = new[] { ("body", 3) },
        [CrashPoint.FL] = new[] { ("body", 0), ("protectLan", 1), ("engineRaft", 1) },
        [CrashPoint.F] = new[] { ("body", 2), ("protectLan", 0), ("engineRaft", 0) },
        [CrashPoint.FR] = new[] { ("body", 1), ("protectLan", 2), ("engineRaft", 2) },
        [CrashPoint.L] = new[] { ("body", 8), ("lGate", 0), ("lGate", 1) },
        [CrashPoint.R] = new[] { ("body", 7), ("rGate", 0), ("rGate", 1) },
        [CrashPoint.BL] = new[] { ("body", 5) },
        [CrashPoint.B] = new[] { ("body", 6) },
        [CrashPoint.BR] = new[] { ("body", 4) },
    };

    /// <summary>
    /// An area counts as dented only when its whole set of shapes is at exactly 100: L needs body 8
    /// and both lGate shapes. A partly applied area is neither Dented nor Intact, so one is not the
    /// negation of the other.
    /// </summary>
    static bool Dented(CrashWorld w, CrashPoint area) => Shapes[area].All(s => w.Mesh(s.mesh).GetBlendShapeWeight(s.index) == 100f);

    static bool Intact(CrashWorld w, CrashPoint area) => Shapes[area].All(s => w.Mesh(s.mesh).GetBlendShapeWeight(s.index) == 0f);

    [Fact]
    public void WallAt50_FrontAreasDentPanesFlyDoorsFreeOneHitEffect()
    {
        using var w = new CrashWorld();
        var left = w.Door(0).Limits;
        var right = w.Door(1).Limits;
        Assert.Equal((0f, 0f), (left.Min, left.Max)); // held shut from creation
        w.World.Settle(1);
        // Taken before the launch because the crash sets windowGlasses to null; the panes and
        // their parent could not be reached through it afterwards.
        var panes = w.Crash.windowGlasses!;
        var windows = panes[0].Transform.Parent!.GameObject;
        w.Launch(50f);

        Assert.NotNull(w.World.RunUntil(() => w.Events.Count > 0, 3));
        // ToArray freezes the areas hit so far. Later contacts may add events, so the check
        // against vehicleBreakeArray further down queries w.Events afresh.
        var hit = w.Events.Select(e => e.area).Distinct().ToArray();
        var front = new[] { CrashPoint.FL, CrashPoint.F, CrashPoint.FR };
        Assert.Contains(CrashPoint.F, hit);
        Assert.All(hit, a => Assert.Contains(a, front));
        // The events arrive in a physics step; this frame lets the blend-shape weights be applied
        // before they are read.
        w.World.Frame();
        Assert.All(hit, a => Assert.True(Dented(w, a), $"{a} is not dented"));
        foreach (var a in Enum.GetValues<CrashPoint>().Except(front)) Assert.True(Intact(w, a), $"{a} was dented by a front hit");

        Assert.True(w.World.Vehicle.Transform.Position.Z < CrashWorld.WallZ, "the car went through the wall");
        Assert.All(panes, p => Assert.False(p.IsKinematic));
        Assert.Null(w.Crash.windowGlasses);
        // The two doors are hinged in mirror image, so the freed left one opens from 0 to 70 and
        // the right one from -70 to 0.
        Assert.Equal((0f, 70f), (w.Door(0).Limits.Min, w.Door(0).Limits.Max));
        Assert.Equal((-70f, 0f), (w.Door(1).Limits.Min, w.Door(1).Limits.Max));
        Assert.Equal(1, w.HitEffects);

        w.World.Run(2.5);
        Assert.All(hit, a => Assert.True(Dented(w, a)));
        var wrecked = SubMissionManager.Instance.vehicleBreakeArray;
        Assert.Equal(wrecked.Distinct().Count(), wrecked.Count);
        // Both sides are sorted because only membership matters here; the check above has already
        // ruled out an area being listed twice.
        Assert.Equal(w.Events.Select(e => (int)e.area).Distinct().OrderBy(a => a), wrecked.OrderBy(a => a));
        Assert.True(w.HitEffects <= 1);
        w.World.Run(3);
        Assert.Equal(0, w.HitEffects);
        // The panes' parent must outlive the hit effect: it still exists about 5.5 s after the
        // first event (2.5 + 3) and is gone by about 10.5 s.
        Assert.False(windows.IsDestroyed);
        w.World.Run(5);
        Assert.True(windows.IsDestroyed, "the knocked-out panes never went");
        Assert.True(w.World.Vehicle.Enabled);
    }

    /// <summary>The pause after a crash belongs to the vehicle's crash system: a vehicle gone mid-pause leaves no wait running.</summary>
    [Fact]
    public void AVehicleRemovedAfterACrash_LeavesNoRealTimeWaitBehind()
    {
        using var w = new CrashWorld();
        w.World.Settle(1);
        // A baseline rather than an assumed zero, so waits that have nothing to do with the crash
        // do not affect the result.
        int before = w.World.Engine.PendingRealtimeWaits;
        w.Launch(50f);
        Assert.NotNull(w.World.RunUntil(() => w.Events.Count > 0, 3));
        Assert.True(w.Crash.Crashed);

        EngineObject.Destroy(w.World.Vehicle.GameObject);
        // Past the dents' hold on the hub, well inside the crash pause.
        w.World.Run(0.4);

        Assert.Equal(before, w.World.Engine.PendingRealtimeWaits);
    }

    [Theory]
    [InlineData("rock")]
    [InlineData("wreck")]
    public void SolidSceneryOfALevel_DentsAndScoresLikeAWall(string block)
    {
        // A canyon's walls and the wrecks along it are level scenery, not hand-placed walls.
        using var w = new CrashWorld(wall: false);
        // With two dollar signs, single braces are literal JSON and double braces insert values.
        // The block's centre lands at z = 16.5, behind the plane where the usual wall's face would
        // be.
        LevelLibrary.Build("probe", LevelLibrary.Parse("probe", $$"""
        {"scenery": [{"block": "{{block}}", "position": [0, 0, {{CrashWorld.WallZ + 2.5f}}], "rotation": [0, 90, 0], "scale": [3, 3, 3]}]}
        """), new GameObject("Holder").Transform);
        w.World.Settle(1);
        w.Launch(40f);

        Assert.NotNull(w.World.RunUntil(() => w.Events.Count > 0, 3));
        Assert.Contains(CrashPoint.F, w.Events.Select(e => e.area));
        Assert.Contains((int)CrashPoint.F, SubMissionManager.Instance.vehicleBreakeArray);
    }

    [Fact]
    public void TrafficCarIntoTheWall_DentsLikeAnyCar_ButScoresNothingForThePlayersRun()
    {
        using var w = new CrashWorld();
        w.Crash.GameObject.Layer = GameLayers.NPC;
        w.World.Settle(1);
        w.Launch(50f);
        // Runs for a fixed time because no event is expected to wait for. 50 km/h is about 13.9
        // m/s, so 1.5 s is enough to cover the 14 m to the wall.
        w.World.Run(1.5);
        Assert.True(Dented(w, CrashPoint.F), "the traffic car took no dent");
        Assert.Empty(w.Events);
        Assert.Empty(SubMissionManager.Instance.vehicleBreakeArray);
    }

    [Fact]
    public void OneContactNearThreeAreas_EachDentsAndReports_InTheMapsOrder()
    {
        using var w = new CrashWorld();
        // Only the sweep across the middle of the nose, and areas counted from a metre and a half.
        w.Crash.capsouleRays0 = new[] { w.Crash.capsouleRays0[2] };
        // Starts and ends are paired by index, so both arrays must be cut to the same segment.
        w.Crash.capsouleRays1 = new[] { w.Crash.capsouleRays1[2] };
        w.Crash.minDistance = 1.5f;
        w.World.Settle(1);
        w.Launch(30f);

        Assert.NotNull(w.World.RunUntil(() => w.Events.Count > 0, 3));
        long first = w.Events[0].step;
        // Compares the order as well as the content, and only for the first step that raised
        // events, since later contacts add more.
        Assert.Equal(new[] { CrashPoint.FL, CrashPoint.F, CrashPoint.FR }, w.Events.Where(e => e.step == first).Select(e => e.area));
        w.World.Run(1);
        // Later contacts report the same areas again but count them once.
        Assert.True(w.Events.Count > 3);
        Assert.Equal(new[] { 1, 2, 3 }, SubMissionManager.Instance.vehicleBreakeArray);
        Assert.Equal(3, w.Crash.CrashIndex.Sum());
    }

    /// <summary>A post beside the left door and the body moving at 3 m/s with a given speed toward it.</summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void SweepHitAt3ms_OnlyCountsWhenClosingAtOneMetrePerSecond(float toward, bool counts)
    {
        using var w = new CrashWorld(wall: false);
        w.World.Settle(1);
        // Picks the segment ending on the left side, with local z between -0.2 and 0.6. If none
        // matched, the index would be -1 and the next line would throw.
        int door = Array.FindIndex(w.Crash.capsouleRays1, t => t.LocalPosition.X < -0.5f && MathF.Abs(t.LocalPosition.Z - 0.2f) < 0.4f);
        var start = w.Crash.capsouleRays0[door].Position;
        var end = w.Crash.capsouleRays1[door].Position;
        var post = new GameObject("Post") { Layer = GameLayers.Ground };
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.5f, 0.3f);
        post.Transform.Position = end + Vec.Normalized(end - start) * 0.25f;
        w.World.Frame(); // the post joins the world
        // Repeats the sweep by hand, both to prove that the post is within reach and to get the
        // contact point from which the closing direction is worked out.
        Assert.True(Physics.SphereCast(start, w.Crash.radius, end - start, out var hit, Vector3.Distance(start, end), LayerMask.GetMask("Ground")));
        var n = Vec.Normalized(hit.Point - w.World.Vehicle.Transform.Position);
        var across = Vec.Normalized(Vector3.Cross(n, Vector3.UnitY));
        w.World.Body.UseGravity = false;
        // Splits a constant 3 m/s into a part toward the contact and a part across it: 0.5 goes
        // with about 2.96, 1.5 with about 2.60. Total speed is equal in both cases, so only the
        // closing speed can decide the outcome.
        w.World.Body.Velocity = n * toward + across * MathF.Sqrt(9f - toward * toward);
        w.World.Engine.FixedStep();

        Assert.Equal(counts, w.Events.Count > 0);
        Assert.Equal(counts, w.Crash.Crashed);
        Assert.Equal(counts, w.Crash.windowGlasses is null);
        // No frame has run yet, so the dent may not show; a count in CrashIndex is accepted in its
        // place. When the hit must not count, both have to be absent.
        Assert.Equal(counts, Dented(w, CrashPoint.L) || w.Crash.CrashIndex[(int)CrashPoint.L] == 1);
        w.World.Frame();
        Assert.Equal(counts ? 1 : 0, w.HitEffects);
        Assert.Equal(counts, Dented(w, CrashPoint.L));
    }

    [Fact]
    public void NinthDistinctArea_WrecksTheVehicle_WhichHoldsStillOnASlope()
    {
        using var w = new CrashWorld(slopeDegrees: 10f, wall: false);
        w.World.Settle(1.5);
        var post = new GameObject("Post") { Layer = GameLayers.Ground };
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        // A post just past the end of each sweep segment in turn, the body moving along the segment.
        for (int b = 0; b < w.Crash.SegmentCount && w.World.Vehicle.Enabled; b++)
        {
            var start = w.Crash.capsouleRays0[b].Position;
            var end = w.Crash.capsouleRays1[b].Position;
            var dir = Vec.Normalized(end - start);
            post.Transform.Position = end + dir * 0.3f;
            w.World.Engine.FixedStep();
            // Set after the first step, so whatever that step did to the body's velocity is
            // overwritten just before the step that should register the hit.
            w.World.Body.Velocity = dir * 3f;
            w.World.Engine.FixedStep();
        }
        Assert.False(w.World.Vehicle.Enabled);
        // Nine areas counted once each; a repeated count for one area would push the sum past 9.
        Assert.Equal(9, w.Crash.CrashIndex.Sum());
        Assert.Single(w.World.Logged, l => l == "Vehicle Destroy");
        Assert.True(w.Crash.smokeObject!.ActiveInHierarchy);
        Assert.All(w.World.Wheels(), wheel => Assert.Equal(CrashSystem.WreckBrake, wheel.BrakeTorque));
        Assert.All(w.World.Vehicle.axleInfos, a => Assert.False(a.motor || a.steering || a.antiRollBar));
        Assert.Equal(Enumerable.Range(0, 9), SubMissionManager.Instance.vehicleBreakeArray.Order());

        // The post is removed so that it cannot prop up the wreck. The first 3 s let the wreck
        // come to rest, and only the next 3 s are measured.
        EngineObject.Destroy(post);
        w.World.Body.UseGravity = true;
        w.World.Run(3);
        var at = w.World.Position;
        w.World.Run(3);
        Assert.True(Vector3.Distance(at, w.World.Position) < 0.05f, $"the wreck moved {Vector3.Distance(at, w.World.Position):0.000} m in 3 s");
    }

    [Fact]
    public void IncompleteSweepSegments_LoggedOnceAtCreation_OnlyCompletePairsSwept()
    {
        using var game = new GameTests.Vehicles.VehicleWorld();
        var holder = new GameObject("Holder");
        // Under an inactive holder the copy does not start up yet, which leaves time to shorten
        // its arrays before SetActive(true) brings it to life.
        holder.SetActive(false);
        var car = EngineObject.Instantiate(game.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(0)), holder.Transform);
        var crash = car.GetComponent<CrashSystem>()!;
        int pairs = crash.capsouleRays0.Length;
        // Leaves the last three starts without an end, the mismatch that must be logged and left
        // out of SegmentCount.
        crash.capsouleRays1 = crash.capsouleRays1[..(pairs - 3)];
        car.Transform.Position = new Vector3(6f, 0.02f, 0);
        holder.SetActive(true);
        var wall = new GameObject("Wall") { Layer = GameLayers.Ground };
        // Spans x from 4 to 8, around the car at x = 6, with its near face at z = 9.5; at 10 m/s
        // the car gets there within the 2 s run.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 3f, 1f);
        wall.Transform.Position = new Vector3(6f, 1.5f, 10f);
        game.Run(1);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 10f);
        game.Run(2);

        Assert.Single(game.Logged, l => l.Contains("Vehicle_0") && l.Contains("incomplete"));
        Assert.Equal(pairs - 3, crash.SegmentCount);
        Assert.DoesNotContain(game.Logged, l => l.Contains("Exception"));

        // The remaining pairs must still detect a frontal hit, so the incomplete ones do not
        // switch detection off.
        Assert.Contains((int)CrashPoint.F, SubMissionManager.Instance.vehicleBreakeArray);
    }
}
