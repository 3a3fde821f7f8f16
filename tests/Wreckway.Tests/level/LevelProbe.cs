using Wreckway.Engine;

/// <summary>A component only the level document tests place: one member of each kind a block can set.</summary>
public sealed class LevelProbe : Component
{
    public int count;
    public float speed;
    public string label = "";
    public GradeLikeMode mode;
    public System.Numerics.Vector3 offset;
    public Transform? target;
    public GameObject? other;
    public TimelinePlayer? timeline;
    public Transform[] points = Array.Empty<Transform>();
    public List<Collider> volumes = new();
    public GameObject? template;

    public int Level { get; set; }
}

public enum GradeLikeMode
{
    First,
    Second,
    Third,
}
