using System.Text;

namespace Wreckway.Engine;

/// <summary>
/// The engine log: one plain line per call, to standard output and, once a file is opened,
/// to player.log in the data folder. The most recent lines are kept in memory so tests can
/// read what was logged.
/// </summary>
public static class Log
{
    const int HistoryLimit = 4096;
    static readonly object gate = new();
    static readonly Queue<string> history = new();
    static StreamWriter? file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string>? Written;

    /// <summary>Whether lines are echoed to standard output.</summary>
    public static bool EchoToConsole { get; set; } = true;

    public static void Info(string message)
    {
        lock (gate)
        {
            history.Enqueue(message);
            while (history.Count > HistoryLimit) history.Dequeue();
            if (EchoToConsole) Console.Out.WriteLine(message);
            file?.WriteLine(message);
        }
        Written?.Invoke(message);
    }

    /// <summary>Logs a failure with its stack, as one entry.</summary>
    public static void Exception(Exception e) => Info(e.ToString());

    /// <summary>A copy of the lines logged so far (at most the last few thousand).</summary>
    public static List<string> History()
    {
        lock (gate) return new List<string>(history);
    }

    public static void ClearHistory()
    {
        lock (gate) history.Clear();
    }

    /// <summary>
    /// Starts writing player.log in <paramref name="folder"/>; the previous run's log is kept
    /// as player-prev.log.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "player.log");
            var prev = Path.Combine(folder, "player-prev.log");
            try
            {
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (IOException e)
            {
                Console.Out.WriteLine("player.log could not be opened: " + e.Message);
                file = null;
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) CloseFileLocked();
    }

    static void CloseFileLocked()
    {
        file?.Dispose();
        file = null;
    }
}
