using Wreckway.Engine;

/// <summary>Starts the game on an engine: registers the content and loads the start-up scene.</summary>
public static class GameBoot
{
    /// <summary>The whole start on one thread (headless runs: nothing is drawn, so nothing is made ahead).</summary>
    public static void Start(Engine engine, bool prewarmAudio = true)
    {
        ContentRegistry.Register(engine, prewarmAudio);
        Enter(engine);
    }

    /// <summary>
    /// What the windowed start needs that touches no window: the content registered, and made ahead
    /// what the start-up scene's first frame reads and draws. The game runs it on a worker while its
    /// window opens, then <see cref="Enter"/> on the main thread.
    /// </summary>
    public static void Prepare(Engine engine)
    {
        // The long sounds are made on a worker too, but from the first frame on (WarmUp): made
        // beside the window's opening they would only slow it down.
        ContentRegistry.Register(engine, false);
        ContentRegistry.WarmUp?.Invoke(engine);
    }

    /// <summary>Loads the start-up scene (on the main thread, after the content is registered).</summary>
    public static void Enter(Engine engine) => engine.Scenes.LoadScene(SceneIndices.Launcher);
}
