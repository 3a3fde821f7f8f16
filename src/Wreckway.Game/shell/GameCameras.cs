/// <summary>The game manager's virtual cameras by their index in <see cref="GameManager.cameras"/> (the start-up scene makes them in this order).</summary>
public static class GameCameras
{
    /// <summary>"CM Follow": behind the vehicle in levels.</summary>
    public const int Follow = 0;

    /// <summary>"CM Garage": the garage view, also the close-up of a level's dialogue.</summary>
    public const int Garage = 1;

    /// <summary>"CM MainMenu".</summary>
    public const int MainMenu = 2;

    /// <summary>"CM LevelSelect".</summary>
    public const int LevelSelect = 3;

    /// <summary>Not a camera: <see cref="GameManager.SetCamera(int, Wreckway.Engine.Transform?, float)"/> with it drops every camera's priority to 0.</summary>
    public const int AllOff = -1;
}
