using Wreckway.Engine;

/// <summary>A component only the level document tests place: one member of each kind a block can set, and one it cannot.</summary>
[LevelComponent]
public sealed class LevelProbe : Component
{
    [LevelField] public int count;
    [LevelField] public float speed;
    [LevelField] public string label = "";
    [LevelField] public GradeLikeMode mode;
    [LevelField] public System.Numerics.Vector3 offset;
    [LevelField] public Transform? target;
    [LevelField] public GameObject? other;
    [LevelField] public TimelinePlayer? timeline;
    [LevelField] public Transform[] points = Array.Empty<Transform>();
    [LevelField] public List<Collider> volumes = new();
    [LevelField] public GameObject? template;

    [LevelField] public int Level { get; set; }

    /// <summary>Public but not a level field: a document naming it is a fault.</summary>
    public int unmarked;
}

/// <summary>A public component that is not a level component: levels cannot place it.</summary>
public sealed class UnmarkedProbe : Component
{
    public int count;
}

public enum GradeLikeMode
{
    First,
    Second,
    Third,
}
