namespace Wreckway.Engine;

/// <summary>
/// The physics layers the game's levels use, beside the engine's built-in ones ("Default" 0,
/// "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5). They are named once, when the
/// first physics world starts; <see cref="LayerMask.NameToLayer"/> finds them by name.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int Ground = 8;
    public const int NPC = 9;
    public const int Glass = 10;
    public const int Car = 11;
    public const int Prop = 12;
    public const int Trigger = 13;
    public const int Wheel = 14;

    /// <summary>Every layer but "Ignore Raycast": what ray and sweep queries hit by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public const int AllLayers = ~0;

    static bool defined;

    /// <summary>Names the layers above (safe to call more than once).</summary>
    public static void EnsureDefined()
    {
        if (defined) return;
        Name(Ground, "Ground");
        Name(NPC, "NPC");
        Name(Glass, "Glass");
        Name(Car, "Car");
        Name(Prop, "Prop");
        Name(Trigger, "Trigger");
        Name(Wheel, "Wheel");
        defined = true;
    }

    static void Name(int layer, string name)
    {
        int existing = LayerMask.NameToLayer(name);
        if (existing == layer) return;
        if (existing >= 0)
        {
            Log.Info($"physics layer {name} is already layer {existing}; keeping it there");
            return;
        }
        if (LayerMask.LayerToName(layer).Length > 0)
        {
            Log.Info($"physics layer {layer} is already named {LayerMask.LayerToName(layer)}; {name} is not defined");
            return;
        }
        LayerMask.Define(layer, name);
    }
}
