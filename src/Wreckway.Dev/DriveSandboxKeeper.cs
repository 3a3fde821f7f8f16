using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The sandbox's own keys and its safety net: R (the SOS key) repairs the vehicle, T hitches or
/// drops the trailer, and a vehicle that ends up below the field or outside its walls is put back
/// at the start.
/// </summary>
public sealed class DriveSandboxKeeper : Component
{
    public DriveSandbox.Scene? scene;
    bool repairAsked;

    public static DriveSandboxKeeper AddTo(DriveSandbox.Scene scene)
    {
        var keeper = new GameObject("SandboxKeeper").AddComponent<DriveSandboxKeeper>();
        keeper.scene = scene;
        AddHint(scene.Panel);
        return keeper;
    }

    protected override void OnEnable() => EventManager.Instance.AddEvent(EventNames.SOS, OnSos);

    protected override void OnDisable() => EventManager.Instance.RemoveEvent(EventNames.SOS, OnSos);

    void OnSos() => repairAsked = true;

    protected override void Update()
    {
        if (scene is null) return;
        if (InputSystem.Current.Keyboard.WasPressedThisFrame(Key.T)) DriveSandbox.ToggleTrailer(scene);
        var p = scene.Vehicle.Transform.Position - DriveSandbox.FieldCentre;
        bool lost = p.Y < -4f || MathF.Abs(p.X) > DriveSandbox.FieldHalf + 5f || MathF.Abs(p.Z) > DriveSandbox.FieldHalf + 5f;
        if (lost) Log.Info("drive sandbox: the vehicle left the field; putting it back at the start");
        if (!repairAsked && !lost) return;
        repairAsked = false;
        DriveSandbox.Repair(scene);
    }

    /// <summary>The sandbox's keys, bottom left of the cockpit.</summary>
    static void AddHint(VehicleControlPanel panel)
    {
        var anchor = new Vector2(0.5f, 0f);
        var rt = UiBuild.Rect(panel.Transform, "KeysHint", anchor, anchor, new Vector2(-60, 60), new Vector2(560, 64));
        UiBuild.RoundedPanel(rt, new UiColor(0.09f, 0.11f, 0.16f, 0.5f), 28, raycast: false);
        UiBuild.Label(UiBuild.Stretch(rt, "Text"), "R 修复车辆   T 拖车   F 视角", 30, UiColor.White);
    }
}
