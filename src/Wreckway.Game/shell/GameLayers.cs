using Wreckway.Engine;

/// <summary>
/// The physics layers of the game, beside the platform's built-in ones ("Default" 0,
/// "TransparentFX" 1, "Ignore Raycast" 2, "Water" 4, "UI" 5). <see cref="Define"/> names them once
/// per process (the content's start-up does); <see cref="LayerMask.NameToLayer"/> then finds them.
/// </summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int NPC = 9;
    public const int Glass = 10;
    public const int Car = 11;
    public const int Prop = 12;
    public const int Trigger = 13;
    public const int Wheel = 14;

    public const string GroundName = "Ground", NPCName = "NPC", GlassName = "Glass", CarName = "Car", PropName = "Prop", TriggerName = "Trigger", WheelName = "Wheel";

    static bool defined;

    /// <summary>Names the layers above (safe to call more than once).</summary>
    public static void Define()
    {
        if (defined) return;
        Name(Ground, GroundName);
        Name(NPC, NPCName);
        Name(Glass, GlassName);
        Name(Car, CarName);
        Name(Prop, PropName);
        Name(Trigger, TriggerName);
        Name(Wheel, WheelName);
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
