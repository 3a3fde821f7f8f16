using Wreckway.Engine;

/// <summary>Starts the game on an engine: registers the content and loads the start-up scene.</summary>
public static class GameBoot
{
    public static void Start(Engine engine, bool prewarmAudio = true)
    {
        Prepare(engine, prewarmAudio);
        Enter(engine);
    }

    /// <summary>
    /// What the start needs that touches no window: the content registered, and made ahead what the
    /// start-up scene's first frame reads. The windowed game runs it on a worker while its window opens.
    /// </summary>
    public static void Prepare(Engine engine, bool prewarmAudio = true)
    {
        ContentRegistry.Register(engine, prewarmAudio);
        ContentRegistry.WarmUp?.Invoke(engine);
    }

    /// <summary>Loads the start-up scene (on the main thread, after <see cref="Prepare"/>).</summary>
    public static void Enter(Engine engine) => engine.Scenes.LoadScene(SceneIndices.Launcher);
}
