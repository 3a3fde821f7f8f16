using System.Numerics;
using Wreckway.Engine;
using Xunit;

namespace Wreckway.Engine.Tests.Input;

public class InputAllocationTests
{
    [Fact]
    public void Update_SteadyDrivingWithCallbacksAndOnScreenControls_AllocatesNothing()
    {
        using var f = new DrivingInputFixture();
        float sink = 0f;
        foreach (var a in f.Map.Actions)
        {
            Action<InputActionContext> h = a.ExpectedControlType == InputControlType.Vector2
                ? c => sink += c.ReadValue<Vector2>().X
                : c => sink += c.ReadValue<float>();
            a.Started += h;
            a.Performed += h;
            a.Canceled += h;
        }
        var stick = new GameObject("Stick").AddComponent<OnScreenStick>();
        stick.controlPath = "<Gamepad>/leftStick";
        var brake = new GameObject("Brake").AddComponent<OnScreenButton>();
        brake.controlPath = "<Keyboard>/s";
        stick.OnPointerDown(Vector2.Zero);
        f.Devices.Press(Key.W);
        var input = InputSystem.Current;

        void Drive(int i)
        {
            // the stick sweeps (Move performs every frame), the brake and the pause key toggle, the mouse moves
            stick.OnDrag(new Vector2(MathF.Sin(i * 0.1f) * 40f, -30f));
            if (i % 10 == 0) brake.OnPointerDown();
            if (i % 10 == 5) brake.OnPointerUp();
            if (i % 20 == 0) f.Devices.Tap(Key.Q);
            f.Devices.MoveMouse(new Vector2(1, 0));
            input.Update();
        }

        // warm up: queues and lists reach their size and the tiered JIT settles (it allocates while it recompiles)
        for (int i = 0; i < 3000; i++) Drive(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3000; i < 5000; i++) Drive(i);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.NotEqual(0f, sink);
    }
}
