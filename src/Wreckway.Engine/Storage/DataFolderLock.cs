using System.Text;

namespace Wreckway.Engine;

/// <summary>
/// One running game per data folder: the game holds an exclusive lock on a small file in the folder
/// for as long as it runs. A second start finds the lock taken and says so instead of racing the
/// first over the same saves. The system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";
    const int SharingViolation = unchecked((int)0x80070020); // Windows
    const int WouldBlock = 11; // EWOULDBLOCK from flock on Linux
    const int WouldBlockMac = 35;
    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock. False with <paramref name="taken"/> set when another game holds it;
    /// false with neither when the folder cannot hold a lock file (nothing can be saved there anyway).
    /// </summary>
    public static bool TryAcquire(string folder, out DataFolderLock? held, out bool taken)
    {
        held = null;
        taken = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None takes an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            // Unbuffered: a note that could not be written (a full disk) must not be written again, and
            // fail again, when the lock is let go at exit.
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                fs.SetLength(0);
                RandomAccess.Write(fs.SafeFileHandle, Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"), 0);
            }
            catch (Exception e) when (e is IOException or NotSupportedException) { /* the lock is what matters, not the note of who holds it */ }
            held = new DataFolderLock(fs);
            return true;
        }
        catch (IOException e) when (e.HResult is SharingViolation or WouldBlock or WouldBlockMac)
        {
            taken = true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (IOException) { /* letting go of the lock cannot fail the exit; the system drops it anyway */ }
    }
}
