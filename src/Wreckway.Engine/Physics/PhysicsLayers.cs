namespace Wreckway.Engine;

/// <summary>
/// The platform's built-in physics layers ("Default" 0, "TransparentFX" 1, "Ignore Raycast" 2,
/// "Water" 4, "UI" 5) and the masks queries use. A game names its own layers with
/// <see cref="LayerMask.Define"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;

    /// <summary>Every layer but "Ignore Raycast": what ray and sweep queries hit by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    public const int AllLayers = ~0;
}
