namespace Wreckway.Engine;

/// <summary>Surface properties of a collider: how much it grips and how much it bounces.</summary>
[Serializable]
public sealed class PhysicMaterial
{
    public PhysicMaterial() { }

    public PhysicMaterial(string name, float friction, float bounciness)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "Default";

    /// <summary>Coulomb friction coefficient, 0 (ice) and up.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution, 0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness { get; set; }

    /// <summary>The material of colliders that have none.</summary>
    public static readonly PhysicMaterial Default = new("Default", 0.6f, 0f);
}
