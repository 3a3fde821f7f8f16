using Wreckway.Engine;

/// <summary>Starts the game on an engine: registers the content and loads the start-up scene.</summary>
public static class GameBoot
{
    public static void Start(Engine engine, bool prewarmAudio = true)
    {
        ContentRegistry.Register(engine, prewarmAudio);
        engine.Scenes.LoadScene(SceneIndices.Launcher);
    }
}
