/// <summary>The game manager's hold on the level being played.</summary>
public sealed partial class GameManager
{
    /// <summary>The controller of the level being played; set when a level is initialised.</summary>
    public LevelController? currentLevelController;

    /// <summary>Played when a save point is reached.</summary>
    public Wreckway.Engine.AudioClip? savePointAudio;
}
