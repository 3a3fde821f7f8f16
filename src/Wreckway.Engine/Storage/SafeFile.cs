using System.Globalization;
using System.Runtime.InteropServices;

namespace Wreckway.Engine;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
public static partial class SafeFile
{
    const string TempSuffix = ".tmp";

    /// <summary>
    /// Opens the temporary file a write goes to. Tools and tests put a stream of their own here
    /// (one that fails part way, as a full disk does, or refuses to open, as a read-only folder does).
    /// </summary>
    public static Func<string, Stream> CreateTemp { get; set; } = DefaultCreateTemp;

    /// <summary>The usual opener of <see cref="CreateTemp"/>: a new file on disk.</summary>
    public static Stream DefaultCreateTemp(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>
    /// Writes to a temporary file in the same folder, flushes it to disk, renames it over
    /// <paramref name="path"/> and flushes the folder, so the rename itself survives a power cut.
    /// A crash at any point leaves either the old or the new content (and at worst a temporary
    /// file, which <see cref="RemoveStaleTemps"/> clears at the next start).
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TempPathFor(full, Environment.ProcessId);
        try
        {
            using (var fs = CreateTemp(temp))
            {
                fs.Write(bytes);
                if (fs is FileStream f) f.Flush(flushToDisk: true);
                else fs.Flush();
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
    }

    /// <summary>The temporary file a write of <paramref name="fullPath"/> by process <paramref name="pid"/> goes through.</summary>
    public static string TempPathFor(string fullPath, int pid) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, "." + Path.GetFileName(fullPath) + "." + pid.ToString(CultureInfo.InvariantCulture) + TempSuffix);

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="copy"/> (replacing it) by the same safe
    /// write, so a kept copy is never half a file.
    /// </summary>
    public static void KeepCopy(string source, string copy) => WriteAllBytes(copy, DataFile.ReadAllBytes(source));

    /// <summary>
    /// Deletes the temporary files that saves of earlier runs left behind when they were cut off.
    /// Only files of processes that no longer run are touched. Returns how many went.
    /// </summary>
    public static int RemoveStaleTemps(string folder)
    {
        int removed = 0;
        string[] names;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            names = Directory.GetFiles(folder, ".*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var name in names)
        {
            if (!TryTempOwner(Path.GetFileName(name), out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(name);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return removed;
    }

    // ".data.json.1234.tmp" -> 1234
    static bool TryTempOwner(string name, out int pid)
    {
        pid = 0;
        if (!name.StartsWith('.') || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var stem = name[..^TempSuffix.Length];
        int dot = stem.LastIndexOf('.');
        return dot > 0 && int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out pid);
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Flushes a folder's entries (the rename of a save) to disk where the system allows it.</summary>
    public static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals renames; there is no folder handle to flush
        int fd = open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
