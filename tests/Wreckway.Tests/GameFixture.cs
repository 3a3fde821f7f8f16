using UEngine;
using Wreckway.Engine;

namespace GameTests;

/// <summary>
/// A fresh headless game for one test: a new engine on a manual clock, a private data folder,
/// every service forgotten, the game's content registered and the update hub in place.
/// </summary>
public class GameFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public GameFixture(float frameSeconds = 1f / 60f, bool withHub = true)
    {
        SingletonRegistry.ResetAll();
        DataDir = Path.Combine(Path.GetTempPath(), "wreckway-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        PersistentData.Override(DataDir);
        PlayerPrefs.Reload();
        Log.EchoToConsole = false;
        Log.ClearHistory();
        Host = new HeadlessHost(frameSeconds);
        GameContent.Register(Host.Engine);
        if (withHub) new GameObject("Hub").AddComponent<PublicMono>();
    }

    public Engine Engine => Host.Engine;

    public string DataFile => Path.Combine(DataDir, "data.json");

    public List<string> Logged => Log.History();

    public virtual void Dispose()
    {
        Host.Dispose();
        SingletonRegistry.ResetAll();
        PersistentData.Override(null);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
