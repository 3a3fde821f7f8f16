/*
 * Presses virtual keys and moves a virtual stick, then checks what reaches the vehicle and the
 * event bus. The Rig joins a VehicleWorld, the virtual devices and the PlayerInput asset, and
 * records the Move, Stop, Pause and SOS signals beside the vehicle's own reaction. A change on a
 * device takes effect only when a frame runs, so every press or release is followed by Frames
 * before anything is asserted. The vehicle's angle is the steering input, while Lock reads how far
 * the front wheels have really turned, and the two can differ.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;
using Xunit;

namespace GameTests.Vehicles;

/// <summary>Keys, stick and the controller: what the driving actions do to the vehicle and the event bus.</summary>
public class DrivingInputTests
{
    /// <summary>
    /// Disposing the rig disposes the world it owns, so each test holds it in a using and starts
    /// from a new one.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly VehicleWorld World = new();
        public readonly VirtualInputSource Devices;
        public readonly PlayerInput Input;
        public readonly List<Vector2> Moves = new();
        public readonly List<bool> Stops = new();
        public readonly List<string> Events = new();

        public Rig()
        {
            // The virtual devices go in before the input asset is loaded and before any frame
            // runs.
            Devices = InputSystem.Current.UseVirtualDevices();
            Input = World.Engine.Assets.Load<PlayerInput>(PlayerInput.Address);
            Input.Move += Moves.Add;
            Input.Stop += Stops.Add;
            EventManager.Instance.AddEvent("Pause", OnPause);
            EventManager.Instance.AddEvent("SOS", OnSos);
            // Settles after the listeners are attached, so a signal raised with no key pressed
            // would land in the lists and break the exact comparisons.
            World.Settle(1);
        }

        void OnPause() => Events.Add("Pause");
        void OnSos() => Events.Add("SOS");

        public Vehicle Car => World.Vehicle;

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++) World.Frame();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void W_PressedAndReleased_ThrottleOnInForwardThenOffWithSteeringCentred()
    {
        using var rig = new Rig();
        // Starts out of gear with steering left over. From Forward and 0 the checks below would
        // hold even if the key changed nothing.
        rig.Car.gear = Gear.Empty;
        rig.Car.angle = 0.5f;
        rig.Devices.Press(Key.W);
        rig.Frames(6); // the steering left over comes back to straight over its time

        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(0, 1) }, rig.Moves); // started, then performed
        Assert.True(rig.Car.isSpeedUp);
        Assert.Equal(Gear.Forward, rig.Car.gear);
        Assert.Equal(0f, rig.Car.angle);

        // Cleared so that the next comparison sees the release alone.
        rig.Moves.Clear();
        rig.Devices.Release(Key.W);
        rig.Frames();

        Assert.Equal(new[] { Vector2.Zero }, rig.Moves); // canceled
        Assert.False(rig.Car.isSpeedUp);
        Assert.Equal(0f, rig.Car.angle);
    }

    /// <summary>
    /// Diagonals are not shortened to unit length: W with D steers a full 1, not 0.71, and the
    /// stick at (0.5, 1) steers 0.5. Pulling the stick back gives neither throttle nor reverse
    /// gear.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> MoveCases => new()
    {
        // controls held, stick x, stick y -> throttle, steering input (at once, keys and stick alike)
        { "W D", 0f, 0f, true, 1f },
        { "D", 0f, 0f, false, 1f },
        { "W A", 0f, 0f, true, -1f },
        { "", 0.5f, 1f, true, 0.5f },
        { "", 0f, -1f, false, 0f },
        { "", -1f, -0.4f, false, -1f },
    };

    [Theory]
    [MemberData(nameof(MoveCases))]
    public void Move_KeysOrStick_SetThrottleAndSteeringButNeverReverse(string keys, float stickX, float stickY, bool throttle, float steer)
    {
        using var rig = new Rig();
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) rig.Devices.Press(Enum.Parse<Key>(k));
        // Left alone for the rows that use keys only, so the stick sends nothing there.
        if (stickX != 0f || stickY != 0f) rig.Devices.SetStick(GamepadStick.Left, new Vector2(stickX, stickY));
        rig.Frames(1);

        Assert.Equal(throttle, rig.Car.isSpeedUp);
        Assert.Equal(steer, rig.Car.angle);
        Assert.Equal(Gear.Forward, rig.Car.gear);
    }

    /// <summary>
    /// The two settings act separately: doubling the sensitivity cuts the way in from 9 frames to 5
    /// and leaves the way back at 6, while halving the return speed stretches only the way back, to
    /// 11.
    /// </summary>
    [Theory]
    // steering feel (sensitivity, return speed) -> frames at 30 a second to full lock, and back to straight
    [InlineData(1f, 1f, 9, 6)]
    [InlineData(2f, 1f, 5, 6)]
    [InlineData(1f, 0.5f, 9, 11)]
    public void SteeringKey_HeldThenReleased_BuildsUpOverItsTimeAndComesBack(float sensitivity, float returnSpeed, int framesIn, int framesOut)
    {
        using var rig = new Rig();
        // These settings are static and outlive the rig, so the finally block puts both back to 1.
        // Otherwise later tests would steer with this row's feel.
        SteeringFeel.Set(sensitivity, returnSpeed);
        try
        {
            rig.Devices.Press(Key.D);
            var steer = new List<float>();
            for (int i = 0; i < 20; i++)
            {
                rig.Frames();
                steer.Add(Lock(rig.Car));
            }
            Assert.Equal(1f, rig.Car.angle);                                     // the input is what the key says at once
            Assert.InRange(steer[0], 0.01f, 0.25f * sensitivity);                // but the wheels do not jump to full lock
            for (int i = 1; i < steer.Count; i++) Assert.True(steer[i] >= steer[i - 1]); // and it only builds up
            // Frame counts start at 1 and the list at 0. For 9 frames, steer[7] must still be
            // short of full lock and steer[8] must have reached it, which pins the build-up to the
            // exact frame.
            Assert.True(steer[framesIn - 2] < 1f, $"full lock too soon: {string.Join(", ", steer)}");
            Assert.Equal(1f, steer[framesIn - 1], 3);

            rig.Devices.Release(Key.D);
            var back = new List<float>();
            for (int i = 0; i < 20; i++)
            {
                rig.Frames();
                back.Add(Lock(rig.Car));
            }
            // The same pair of checks on the way back: for 6 frames, back[4] is still above 0 and
            // back[5] is straight.
            Assert.True(back[framesOut - 2] > 0f, $"straight too soon: {string.Join(", ", back)}");
            Assert.Equal(0f, back[framesOut - 1], 3);
        }
        finally
        {
            SteeringFeel.Set(1f, 1f);
        }
    }

    /// <summary>
    /// The share falls from 0.7 at 60 to 0.4 at 100 and is the same at 140, so 0.4 acts as a floor.
    /// At 10 the key still gets full lock.
    /// </summary>
    [Theory]
    // km/h -> the share of full lock the held key settles at
    [InlineData(10f, 1f)]
    [InlineData(60f, 0.7f)]
    [InlineData(100f, 0.4f)]
    [InlineData(140f, 0.4f)]
    public void SteeringKey_AtSpeed_AsksForLessLock(float kmh, float settles)
    {
        using var rig = new Rig();
        rig.Devices.Press(Key.D);
        // Twenty frames are about 0.67 s, well past the 9 that full lock takes from rest, so the
        // value read afterwards has settled.
        for (int i = 0; i < 20; i++)
        {
            // Held at the speed, whatever the steering does to it.
            rig.Car.rb.Velocity = rig.Car.Transform.Forward * (kmh / 3.6f);
            rig.Frames();
        }
        Assert.InRange(Lock(rig.Car), settles - 0.02f, settles + 0.02f);
        Assert.Equal(1f, rig.Car.angle); // the input stays what the key says
    }

    /// <summary>How far the front wheels are turned, as a share of full lock.</summary>
    static float Lock(Vehicle car) => car.axleInfos.First(a => a.steering).leftWheel!.SteerAngle / car.maxSteerAngle;

    [Fact]
    public void Stick_SteersAtOnce_WhateverTheSpeed()
    {
        using var rig = new Rig();
        // Dividing by 3.6 turns km/h into m/s, here about 27.8. The speed is set once, as only two
        // frames follow.
        rig.Car.rb.Velocity = rig.Car.Transform.Forward * (100f / 3.6f);
        rig.Devices.SetStick(GamepadStick.Left, new Vector2(0.6f, 0f));
        rig.Frames();
        Assert.Equal(0.6f, rig.Car.angle);
        rig.Devices.SetStick(GamepadStick.Left, Vector2.Zero);
        rig.Frames();
        Assert.Equal(0f, rig.Car.angle);
    }

    [Fact]
    public void S_HeldThenReleased_StopTrueOnceThenFalse()
    {
        using var rig = new Rig();
        rig.Devices.Press(Key.S);
        rig.Frames(10);

        // Ten frames with the key held give a single true: Stop reports changes, not the held
        // state.
        Assert.Equal(new[] { true }, rig.Stops);
        Assert.True(rig.Car.isStop);

        rig.Devices.Release(Key.S);
        rig.Frames();

        Assert.Equal(new[] { true, false }, rig.Stops);
        Assert.False(rig.Car.isStop);
        Assert.False(rig.Car.isSpeedUp);
    }

    [Fact]
    public void Z_WhileWHeld_DrivesBackwardUntilTheMoveKeysChange()
    {
        using var rig = new Rig();
        rig.Devices.Press(Key.W);
        // Builds up forward speed first, so that the negative velocity below shows a real
        // reversal.
        rig.Frames(30);
        float forward = rig.Car.currentVelocity;
        rig.Devices.Press(Key.Z);
        // Three seconds at 30 frames a second, time to lose the forward speed and start backward
        // with W still held.
        rig.Frames(90);

        Assert.Equal(Gear.Backword, rig.Car.gear);
        Assert.True(rig.Car.isSpeedUp);
        Assert.True(forward > 0.5f);
        Assert.True(rig.Car.currentVelocity < 0f, $"still going forward at {rig.Car.currentVelocity:0.00} m/s");

        // Adding D changes the move value, and that handler selects Forward again. Z is still
        // down, so the gear answers to the press and not to the holding.
        rig.Devices.Press(Key.D);
        rig.Frames();

        Assert.Equal(Gear.Forward, rig.Car.gear);
    }

    [Theory]
    [InlineData(Key.X, Gear.Empty)]
    [InlineData(Key.C, Gear.Forward)]
    [InlineData(Key.Z, Gear.Backword)]
    public void GearKey_Pressed_SwitchesGear(Key key, Gear expected)
    {
        using var rig = new Rig();
        // Starts in a gear other than the expected one, so that a key that does nothing fails.
        rig.Car.gear = expected == Gear.Forward ? Gear.Empty : Gear.Forward;
        rig.Devices.Press(key);
        rig.Frames();

        Assert.Equal(expected, rig.Car.gear);
    }

    [Theory]
    [InlineData(Key.Q, "Pause", false)]
    [InlineData(Key.R, "SOS", true)]
    public void EventKey_PressThenRelease_RaisesItsEventOnTheRightEdge(Key key, string eventName, bool onPress)
    {
        using var rig = new Rig();
        rig.Devices.Press(key);
        rig.Frames();
        // A copy, because Events goes on growing: the release below would otherwise show up in the
        // list taken after the press.
        var afterPress = rig.Events.ToList();
        rig.Devices.Release(key);
        rig.Frames();

        // R has raised its event by now, while Q must still be silent. The last check then shows
        // one event in total, so neither key fires on both edges.
        Assert.Equal(onPress ? new[] { eventName } : Array.Empty<string>(), afterPress);
        Assert.Equal(new[] { eventName }, rig.Events);
    }

    [Fact]
    public void Controller_SecondOneDestroyed_EmptiesTheSharedListsForBoth()
    {
        using var rig = new Rig();
        var template = rig.World.Engine.Assets.Load<GameObject>(VehicleContent.TemplateAddress(1));
        var second = EngineObject.Instantiate(template, new Vector3(10, 0.02f, 0), Quaternion.Identity);
        rig.Frames();
        // Shows there is something to lose, so the zero below is a real change.
        Assert.True(rig.Input.HandlerCount > 0);

        EngineObject.Destroy(second);
        // Gives the destruction a frame to take effect before W is pressed.
        rig.Frames();
        rig.Devices.Press(Key.W);
        rig.Frames();

        // The rig subscribed to this same input, so zero means the lists were emptied whole, not
        // just relieved of the second vehicle's handlers. The first car therefore no longer
        // answers W.
        Assert.Equal(0, rig.Input.HandlerCount);
        Assert.False(rig.Car.isSpeedUp);
    }
}
