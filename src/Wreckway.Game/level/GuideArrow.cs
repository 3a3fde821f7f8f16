using Wreckway.Engine;

/// <summary>What a driving-guide arrow points at on the cockpit.</summary>
public enum CockpitPart { Pedals, Steering, Lever }

/// <summary>
/// A driving-guide arrow that shows only while the cockpit control it points at is on screen: the
/// cockpit hides its buttons for keyboard and pad players, and an arrow at nothing would only puzzle them
/// (the page's key line says what to press instead).
/// </summary>
public sealed class GuideArrow : Component
{
    public CockpitPart target;

    protected override void LateUpdate()
    {
        if (GetComponent<Graphic>() is not { } picture) return;
        bool shown = Target() is { } t && Alive(t) && t.GameObject.ActiveInHierarchy;
        if (picture.Enabled != shown) picture.Enabled = shown;
    }

    Component? Target()
    {
        var cockpit = UEngine.UIManager.Instance.TryGetPanel<VehicleControlPanel>(UEngine.UILayerType.GamePlay);
        if (cockpit is null) return null;
        return target switch
        {
            CockpitPart.Pedals => cockpit.engineBtn,
            CockpitPart.Steering => cockpit.lBtn,
            _ => cockpit.gearHandle,
        };
    }
}
