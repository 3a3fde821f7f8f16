using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// What the runtime asks of the authoring code, filled in once at start-up by the content
/// (<c>GameContent.Install</c>) before the game boots: the registration of every asset by address,
/// the pictures drawn for level cards and vehicles, the scenery blocks level documents name, and
/// the trailer a level hitches on. The runtime never refers to the content's classes themselves.
/// </summary>
public static class ContentRegistry
{
    static Action<Engine, bool>? register;
    static Func<LevelProfileInfo, bool, Sprite>? levelCard;
    static Func<VehicleProfileInfo, int, Sprite>? vehicleIcon;
    static ISceneryBlocks? scenery;
    static Func<GameObject, GameObject>? hitchTrailer;

    /// <summary>Registers every authored asset with an engine; the flag says whether to synthesise the long sounds on a worker right away.</summary>
    public static Action<Engine, bool> Register { get => register ?? throw Missing(nameof(Register)); set => register = value; }

    /// <summary>The picture of a level's card in mission select (dimmed when the level cannot be played).</summary>
    public static Func<LevelProfileInfo, bool, Sprite> LevelCard { get => levelCard ?? throw Missing(nameof(LevelCard)); set => levelCard = value; }

    /// <summary>The picture of catalogue vehicle i.</summary>
    public static Func<VehicleProfileInfo, int, Sprite> VehicleIcon { get => vehicleIcon ?? throw Missing(nameof(VehicleIcon)); set => vehicleIcon = value; }

    /// <summary>The building blocks a level's scenery names.</summary>
    public static ISceneryBlocks Scenery { get => scenery ?? throw Missing(nameof(Scenery)); set => scenery = value; }

    /// <summary>Hitches a new trailer to a vehicle that has a <see cref="VehicleHitch.Node"/>; returns the trailer.</summary>
    public static Func<GameObject, GameObject> HitchTrailer { get => hitchTrailer ?? throw Missing(nameof(HitchTrailer)); set => hitchTrailer = value; }

    /// <summary>
    /// Makes ahead, after <see cref="Register"/>, the assets the start-up scene's first frame reads
    /// (records, its sounds, the loading screen's picture and fonts): pure work without a window,
    /// so it may run on a worker while the window opens. Optional.
    /// </summary>
    public static Action<Engine>? WarmUp { get; set; }

    /// <summary>True once the content has filled the registry in.</summary>
    public static bool Installed => register is not null;

    static InvalidOperationException Missing(string what) =>
        new($"the game's content has not registered {what}: call GameContent.Install() before the game starts");
}

/// <summary>The building blocks of level scenery, by name.</summary>
public interface ISceneryBlocks
{
    IEnumerable<string> Names { get; }
    bool Exists(string block);
    /// <summary>The block's two colours when a level gives none ("#RRGGBB").</summary>
    (string color, string color2) Defaults(string block);
    SceneryPiece Make(string block, Vector3 scale, Color a, Color b);
}

/// <summary>A built block of scenery: its mesh and the solid box a vehicle hits.</summary>
public readonly record struct SceneryPiece(Mesh Mesh, Vector3 ColliderSize, Vector3 ColliderCenter);
