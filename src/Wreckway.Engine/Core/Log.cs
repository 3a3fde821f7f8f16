using System.Text;

namespace Wreckway.Engine;

/// <summary>
/// The engine log: one plain line per call, to standard output and, once a file is opened,
/// to player.log in the data folder. The most recent lines are kept in memory so tests can
/// read what was logged.
/// </summary>
/// <remarks>
/// Logging never throws: a console or file that cannot be written (a full disk, a closed pipe)
/// is dropped with one note and the game goes on. A failure that repeats (the same exception
/// from the same place, every frame or every physics step) is written in full the first time and
/// then only counted: a short line at 10, 100, 1000, ... repeats, and the total when the file closes.
/// </remarks>
public static class Log
{
    const int HistoryLimit = 4096;
    const int RepeatKindsLimit = 256;
    static readonly object gate = new();
    static readonly Queue<string> history = new();
    static readonly Dictionary<string, RepeatCount> repeats = new(StringComparer.Ordinal);
    static TextWriter? file;
    static bool consoleBroken;

    sealed class RepeatCount
    {
        public required string Summary;
        public long Count;
    }

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<string>? Written;

    /// <summary>Whether lines are echoed to standard output.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Whether player.log is being written.</summary>
    public static bool FileOpen
    {
        get { lock (gate) return file is not null; }
    }

    /// <summary>The longest line <see cref="Info"/> writes; a longer one is cut, with its length said.</summary>
    public const int LineLimit = 2000;

    /// <summary>The most of an untrusted text (a name or an address read from a file) that a log line quotes.</summary>
    public const int QuoteLimit = 200;

    public static void Info(string message)
    {
        message ??= "";
        if (message.Length > LineLimit) message = Clip(message, LineLimit);
        lock (gate) WriteLocked(message);
        Raise(message);
    }

    /// <summary>
    /// Untrusted text for a log line (a member name, an address or a value read from a file): as it is
    /// when short, else its start and how long it was, so a damaged file cannot make a line of megabytes.
    /// </summary>
    public static string Clip(string? text, int limit = QuoteLimit)
    {
        if (text is null) return "";
        if (text.Length <= limit) return text;
        int keep = Math.Max(1, limit - 40);
        if (char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + $"… ({text.Length} characters in all)";
    }

    static void WriteLocked(string message)
    {
        history.Enqueue(message);
        while (history.Count > HistoryLimit) history.Dequeue();
        if (EchoToConsole && !consoleBroken)
        {
            try { Console.Out.WriteLine(message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                consoleBroken = true;
            }
        }
        if (file is null) return;
        try
        {
            file.WriteLine(message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk or a vanished file: stop writing it rather than fail every caller.
            var broken = file;
            file = null;
            try { broken.Dispose(); } catch (Exception) { }
            var note = "player.log: writing stopped (" + e.Message + ")";
            history.Enqueue(note);
            if (EchoToConsole && !consoleBroken)
            {
                try { Console.Out.WriteLine(note); } catch (Exception) { consoleBroken = true; }
            }
        }
    }

    static void Raise(string message)
    {
        var handlers = Written;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<string>)d)(message); }
            catch (Exception) { /* a listener that fails must not take the logger down */ }
        }
    }

    /// <summary>
    /// Logs a failure with its stack, as one entry. The same failure again (same type, message and
    /// throwing place) is counted instead of written out each time.
    /// </summary>
    public static void Exception(Exception e)
    {
        string key = RepeatKey(e);
        string? line = null;
        lock (gate)
        {
            if (repeats.TryGetValue(key, out var seen))
            {
                seen.Count++;
                if (IsPowerOfTen(seen.Count))
                    line = $"the same failure again ({seen.Count} times so far): {seen.Summary}";
            }
            else
            {
                if (repeats.Count >= RepeatKindsLimit) FlushRepeatsLocked();
                repeats[key] = new RepeatCount { Summary = e.GetType().Name + ": " + e.Message, Count = 1 };
                line = e.ToString();
            }
            if (line is not null) WriteLocked(line);
        }
        if (line is not null) Raise(line);
    }

    static string RepeatKey(Exception e)
    {
        var trace = e.StackTrace;
        int end = trace?.IndexOf('\n') ?? -1;
        var top = trace is null ? "" : end < 0 ? trace : trace[..end];
        return e.GetType().FullName + "|" + e.Message + "|" + top;
    }

    static bool IsPowerOfTen(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Writes the totals of failures that repeated and forgets them.</summary>
    public static void FlushRepeats()
    {
        lock (gate) FlushRepeatsLocked();
    }

    static void FlushRepeatsLocked()
    {
        foreach (var r in repeats.Values)
            if (r.Count > 1) WriteLocked($"the same failure happened {r.Count} times in all: {r.Summary}");
        repeats.Clear();
    }

    /// <summary>A copy of the lines logged so far (at most the last few thousand).</summary>
    public static List<string> History()
    {
        lock (gate) return new List<string>(history);
    }

    public static void ClearHistory()
    {
        lock (gate)
        {
            history.Clear();
            repeats.Clear();
        }
    }

    /// <summary>
    /// Starts writing player.log in <paramref name="folder"/>; the previous run's log is kept
    /// as player-prev.log. A folder that cannot be written leaves the log on standard output only.
    /// </summary>
    public static bool OpenFile(string folder)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, "player.log");
                var prev = Path.Combine(folder, "player-prev.log");
                if (File.Exists(path)) File.Move(path, prev, overwrite: true);
                var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                WriteLocked("player.log could not be opened (" + e.Message + "); logging to standard output only");
                file = null;
                return false;
            }
        }
    }

    /// <summary>Writes the log to a stream of the caller's (tools and tests); the stream is closed with the log.</summary>
    public static void OpenStream(Stream stream)
    {
        lock (gate)
        {
            CloseFileLocked();
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            FlushRepeatsLocked();
            CloseFileLocked();
        }
    }

    static void CloseFileLocked()
    {
        var f = file;
        file = null;
        try { f?.Dispose(); } catch (Exception) { }
    }
}
