/*
 * Tests the cockpit panel by feeding it pointer input and events, then comparing the lever, the
 * markers and the vehicle's state. Rig builds a world, pushes the panel and runs one frame, so
 * each test starts with a panel that is ready. Some tests call the UI handlers directly, while
 * others move a VirtualPointer and let the UI system find the target. Letting go of the lever
 * presses a gear key, which is read in a later frame, so the gear is checked only after further
 * frames.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>The cockpit's gear lever and damage markers, with the panel opened the way a level opens it.</summary>
public class VehicleControlPanelTests
{
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists by the time the
        /// input system and the UI manager are used there.
        /// </summary>
        public readonly VehicleWorld World = new();
        public readonly VehicleControlPanel Panel;

        public Rig()
        {
            // Installed before the panel opens, so the keys pressed by its controls go to virtual
            // devices.
            InputSystem.Current.UseVirtualDevices();
            Panel = UIManager.Instance.PushPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
            World.Frame();
        }

        public RectTransform Knob => (RectTransform)Panel.gearHandle!.Transform;
        public RectTransform Track => (RectTransform)Knob.Parent!;

        /// <summary>A pointer event at a height on the lever's track (in the track's own units).</summary>
        public PointerEventData At(float trackY)
        {
            // Converts from track units to the pointer's coordinates, so the cases can be written
            // in the same units as the knob's anchored position.
            var p = Track.TransformPoint(new Vector3(0, trackY, 0));
            return new PointerEventData { Position = new Vector2(p.X, p.Y) };
        }

        public EventTrigger Trigger => Panel.gearHandle!.GetComponent<EventTrigger>()!;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The lever has three stops: drive at Top, neutral at 0 and reverse at Bottom, the same
    /// distance below neutral.
    /// </summary>
    const float Top = VehicleControlPanelLayout.StopSpacing, Bottom = -VehicleControlPanelLayout.StopSpacing;

    /// <summary>
    /// The first two cases lie far beyond the track and are held at its ends, 37 passes through
    /// unchanged, and the last lands exactly on the lower end.
    /// </summary>
    [Theory]
    [InlineData(500f, Top)]
    [InlineData(-500f, Bottom)]
    [InlineData(37f, 37f)]
    [InlineData(-Top, Bottom)]
    public void GearKnob_Dragged_FollowsVerticallyHeldBetweenTheEndStops(float pointerY, float knobY)
    {
        using var rig = new Rig();
        float x = rig.Knob.AnchoredPosition.X;
        var e = rig.At(pointerY);
        e.Position += new Vector2(80, 0); // sideways movement does not move the knob sideways
        rig.Trigger.OnDrag(e);

        Assert.Equal(knobY, rig.Knob.AnchoredPosition.Y, 3);
        Assert.Equal(x, rig.Knob.AnchoredPosition.X, 3);
    }

    [Theory]
    [InlineData(-110f, Bottom, Gear.Backword)]
    [InlineData(-60f, Bottom, Gear.Backword)] // exactly between reverse and neutral: the lower stop
    [InlineData(60f, 0f, Gear.Empty)]          // exactly between neutral and drive: the lower stop
    [InlineData(20f, 0f, Gear.Empty)]
    [InlineData(400f, Top, Gear.Forward)]
    public void GearKnob_Released_SnapsToTheNearestStopAndSwitchesTheGear(float pointerY, float stopY, Gear gear)
    {
        using var rig = new Rig();
        // Starts in a gear other than the expected one, so the last check can pass only if the
        // release really switched it.
        rig.World.Vehicle.gear = gear == Gear.Forward ? Gear.Empty : Gear.Forward;
        rig.Trigger.OnDrag(rig.At(pointerY));
        rig.Trigger.OnEndDrag(rig.At(pointerY));

        Assert.Equal(stopY, rig.Knob.AnchoredPosition.Y, 3);
        // The knob stays where it was let go on every frame, also before the gear key it pressed is taken.
        for (int i = 0; i < 3; i++)
        {
            rig.World.Frame();
            Assert.Equal(stopY, rig.Knob.AnchoredPosition.Y, 3);
        }
        Assert.Equal(gear, rig.World.Vehicle.gear);
    }

    [Theory]
    [InlineData(Bottom, Gear.Backword)]
    [InlineData(0f, Gear.Empty)]
    public void GearKnob_DraggedAndLetGoWithThePointer_StaysOnItsStopFromTheReleaseFrameOn(float stopY, Gear gear)
    {
        using var rig = new Rig();
        var pointer = new VirtualPointer();
        UiSystem.Current.Pointer = pointer;
        rig.World.Vehicle.gear = Gear.Forward;
        // The knob follows the vehicle's gear, so one frame moves it to the drive stop, where the
        // pointer will grab it.
        rig.World.Frame();
        Assert.Equal(Top, rig.Knob.AnchoredPosition.Y, 3);
        // Grab the knob at the drive stop and pull it down to the wanted stop, frame by frame, as a hand would.
        pointer.Position = rig.At(Top).Position;
        // The pointer rests on the knob for a frame before the button goes down, so hovering and
        // pressing are seen as separate steps.
        rig.World.Frame();
        pointer.SetButton(0, true);
        rig.World.Frame();
        for (int i = 1; i <= 4; i++)
        {
            // Moves in quarters of the way: towards Bottom the pointer passes Top/2, 0 and -Top/2
            // before it arrives.
            pointer.Position = rig.At(Top + (stopY - Top) * i / 4f).Position;
            rig.World.Frame();
        }
        pointer.SetButton(0, false);
        // The release is handled in this frame, before the gear key it presses is read: the knob stays.
        rig.World.Frame();
        Assert.Equal(stopY, rig.Knob.AnchoredPosition.Y, 3);
        for (int i = 0; i < 3; i++)
        {
            rig.World.Frame();
            Assert.Equal(stopY, rig.Knob.AnchoredPosition.Y, 3);
        }
        Assert.Equal(gear, rig.World.Vehicle.gear);
    }

    /// <summary>
    /// Areas outside 0 to 7 are held to the nearest marker, so 8 tints marker 7 and -2 tints marker
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(8, 7)]
    [InlineData(-2, 0)]
    public void UpdateCrashUI_Raised_TintsOnlyThatAreasMarker(int area, int marker)
    {
        using var rig = new Rig();
        // ToArray reads the colours now; left as a lazy query they would be read after the event
        // and match whatever it did.
        var before = rig.Panel.crashSprites.Select(s => s.Color).ToArray();
        EventManager.Instance.TriggerEvent("UpdateCrashUI", area);

        for (int i = 0; i < rig.Panel.crashSprites.Length; i++)
            Assert.Equal(i == marker ? VehicleControlPanel.CrashTint : before[i], rig.Panel.crashSprites[i].Color);
    }

    [Fact]
    public void Hide_AfterSeveralLevels_RemovesOnlyItsOwnHandler()
    {
        using var rig = new Rig();
        var scored = new List<int>();
        // Stands for another listener on the same event, which the panel must leave alone when it
        // removes its own handler.
        EventManager.Instance.AddEvent<int>("UpdateCrashUI", scored.Add);
        var panel = rig.Panel;
        for (int level = 0; level < 3; level++)
        {
            // Popping hands back the panel, and Hide is then called on it. A handler left behind
            // in any of the three rounds would show up in the count below.
            UIManager.Instance.PopPanel<VehicleControlPanel>(UILayerType.GamePlay)!.Hide();
            rig.World.Frame();
            panel = UIManager.Instance.PushPanel<VehicleControlPanel>(UILayerType.GamePlay, 0);
            rig.World.Frame();
        }
        EventManager.Instance.TriggerEvent("UpdateCrashUI", 2);

        // Reads the delegate's own list, since calling the event could not tell one tint from
        // several on the same marker.
        var handlers = ((EventData<int>)EventManager.Instance.eventDicT["UpdateCrashUI"]).action!.GetInvocationList();
        Assert.Equal(2, handlers.Length); // the scoring stand-in and the one open panel
        Assert.Equal(1, handlers.Count(h => h.Target is VehicleControlPanel));
        // One entry shows that the foreign handler survived all the rounds and was called just
        // once.
        Assert.Equal(new[] { 2 }, scored);
        Assert.Equal(VehicleControlPanel.CrashTint, panel.crashSprites[2].Color);
    }

    [Fact]
    public void Start_BeforeFirstFrame_LogsReady()
    {
        using var rig = new Rig();

        Assert.Contains("VehiclePanel Init Ready", rig.World.Logged);
    }

    /// <summary>
    /// The flag's name is passed as text and looked up by reflection, so one test body serves both
    /// pedals.
    /// </summary>
    [Theory]
    [InlineData("Throttle", nameof(Vehicle.isSpeedUp))]
    [InlineData("Brake", nameof(Vehicle.isStop))]
    public void PedalButton_PressedWithThePointer_DrivesLikeItsKey(string button, string flag)
    {
        using var rig = new Rig();
        var target = rig.Panel.Transform.Find(button)!.GameObject;
        var press = target.GetComponent<OnScreenPress>()!;
        press.OnPointerDown(new PointerEventData());
        // The press reaches the vehicle by way of a key, so it gets a few frames to arrive; the
        // release is given the same.
        for (int i = 0; i < 3; i++) rig.World.Frame();
        var field = typeof(Vehicle).GetField(flag)!;
        Assert.True((bool)field.GetValue(rig.World.Vehicle)!);

        press.OnPointerUp(new PointerEventData());
        for (int i = 0; i < 3; i++) rig.World.Frame();
        Assert.False((bool)field.GetValue(rig.World.Vehicle)!);
    }

    [Fact]
    public void Mouse_HoldingThrottleThenDraggingTheLeverToR_DrivesThenReverses()
    {
        using var rig = new Rig();
        var pointer = new VirtualPointer();
        UiSystem.Current.Pointer = pointer;
        // Looks the rectangle up on each call, because the knob moves between calls.
        Vector2 Centre(string path)
        {
            var r = ((RectTransform)rig.Panel.Transform.Find(path)!).WorldRect;
            return r.Center;
        }
        void Frames(int n) { for (int i = 0; i < n; i++) rig.World.Frame(); }

        pointer.Position = Centre("Throttle");
        Frames(1);
        pointer.SetButton(0, true);
        // The throttle gives no torque for the first 0.2 s, so the button is held much longer than
        // that for the car to pick up speed.
        Frames(45);
        Assert.True(rig.World.Vehicle.isSpeedUp);
        Assert.True(rig.World.Vehicle.currentVelocity > 1f);
        pointer.SetButton(0, false);
        Frames(2);
        Assert.False(rig.World.Vehicle.isSpeedUp);

        // Drag the knob from the drive stop down past reverse and let go.
        pointer.Position = Centre("Gear/Track/Knob");
        Frames(1);
        pointer.SetButton(0, true);
        Frames(1);
        for (int i = 1; i <= 10; i++)
        {
            // Aims 30 below the knob's present centre each time, so the target sinks as the knob
            // follows. Once the knob is held at the bottom, the pointer stays beyond the end of
            // the track.
            pointer.Position = Centre("Gear/Track/Knob") - new Vector2(0, 30f);
            Frames(1);
        }
        pointer.SetButton(0, false);
        // The first frame handles the release and the later ones let the gear key be read.
        Frames(3);

        Assert.Equal(Bottom, rig.Knob.AnchoredPosition.Y, 3);
        Assert.Equal(Gear.Backword, rig.World.Vehicle.gear);
    }
}
