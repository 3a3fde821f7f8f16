/*
 * Disturbs a level run with one random input at a time, separated by quiet gaps. Each Update first
 * lets End undo a burst whose time is up, then, once nextBurst has passed, draws a new kind and
 * applies it. The kind field links the two halves: its range picks the input to apply and later
 * the one to undo, and -1 means idle.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Seeded random bursts on top of the autopilot: the pad's stick and triggers, the brake, now and then SOS and a pause.</summary>
public sealed class ReplayCheckNoise : Component
{
    public VirtualInputSource? devices;
    public Random? random;
    public LevelController? controller;
    [NonCloned] double until, nextBurst = 2;
    [NonCloned] int kind = -1;
    [NonCloned] bool paused;

    protected override void Update()
    {
        if (devices is null || random is null || controller is null || controller.isLevelEnd) return;
        double now = Time.RealTime;
        if (kind >= 0 && now >= until) End();
        if (kind >= 0 || now < nextBurst) return;
        // Of 20 equally likely values, 8 move the stick, 4 go to each trigger, 2 hold S, and one
        // each taps R or Escape.
        kind = random.Next(0, 20);
        until = now + 0.15 + random.NextDouble() * 0.9;
        // With both draws at 0.5 and now at 10, the burst ends at 10.6 and the next may start at
        // 13.1.
        nextBurst = until + 1 + random.NextDouble() * 3;
        devices.GamepadConnected = true;
        switch (kind)
        {
            case < 8: devices.SetStick(GamepadStick.Left, new Vector2((float)(random.NextDouble() * 2 - 1), 0)); break;
            case < 12: devices.SetTrigger(GamepadTrigger.Right, (float)random.NextDouble()); break;
            case < 16: devices.SetTrigger(GamepadTrigger.Left, (float)(0.2 + random.NextDouble() * 0.8)); break;
            case < 18: devices.Press(Key.S); break;
            case 18: devices.Tap(Key.R); break;
            default:
                devices.Tap(Key.Escape);
                paused = true;
                break;
        }
    }

    void End()
    {
        switch (kind)
        {
            case < 8: devices!.SetStick(GamepadStick.Left, Vector2.Zero); break;
            case < 12: devices!.SetTrigger(GamepadTrigger.Right, 0); break;
            case < 16: devices!.SetTrigger(GamepadTrigger.Left, 0); break;
            case < 18: devices!.Release(Key.S); break;
        }
        if (paused)
        {
            paused = false;
            // Escape is tapped again only while the pause panel is still open; otherwise the tap
            // could pause the game instead of resuming it.
            if (UIManager.Instance.TryGetPanel<PausePanel>(UILayerType.Normal) is not null) devices!.Tap(Key.Escape);
        }
        kind = -1;
    }
}
