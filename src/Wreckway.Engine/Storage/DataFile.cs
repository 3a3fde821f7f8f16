using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Wreckway.Engine;

/// <summary>A data file that is not a regular file (a FIFO, a device, a socket, a folder) or is larger than any real one.</summary>
public sealed class NotADataFileException : IOException
{
    public NotADataFileException(string message) : base(message) { }
}

/// <summary>
/// Reads the game's data files (the profile, the preferences, content records and level documents)
/// only when they are regular files of a sane size. A FIFO would block the read for good and a
/// device such as /dev/zero never ends, so neither is read: both are refused with a
/// <see cref="NotADataFileException"/> (an <see cref="IOException"/>, which every reader already
/// treats as a file that cannot be read).
/// </summary>
public static partial class DataFile
{
    /// <summary>Far above any file the game writes or ships (the largest level document is well under 1 MB).</summary>
    public const long MaxBytes = 16L << 20;

    public static string ReadAllText(string path, long maxBytes = MaxBytes) => new UTF8Encoding(false).GetString(StripBom(ReadAllBytes(path, maxBytes)));

    static byte[] StripBom(byte[] b) => b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b[3..] : b;

    /// <summary>The whole file; throws as <see cref="File.ReadAllBytes"/> does, and <see cref="NotADataFileException"/> for what is not a data file.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = MaxBytes)
    {
        using var handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) throw new NotADataFileException($"{Path.GetFileName(path)} is {length} bytes, more than the {maxBytes} a data file may have");
        // Read to the end, whatever the length said, but never past the limit.
        var buffer = new byte[Math.Max(0, length) + 1];
        long total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new NotADataFileException($"{Path.GetFileName(path)} holds more than the {maxBytes} bytes a data file may have");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L + 4096));
            }
            int n = RandomAccess.Read(handle, buffer.AsSpan((int)total), total);
            if (n <= 0) break;
            total += n;
        }
        return total == buffer.Length ? buffer : buffer[..(int)total];
    }

    /// <summary>Opens a regular file for reading; FIFOs, devices, sockets and folders are refused before anything waits on them.</summary>
    static SafeFileHandle Open(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the usual open: a folder fails in it, and the length limit still holds.
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        // Non-blocking, so that opening a FIFO with no writer returns at once instead of waiting for one.
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            // Let the platform say why, in its usual words (missing, denied, a dangling link).
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = KindOf(fd);
            if (kind is not null)
                throw new NotADataFileException($"{Path.GetFileName(path)} is {kind}, not a regular file");
            return handle;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Null for a regular file, else what it is ("a FIFO", "a character device", ...).</summary>
    static unsafe string? KindOf(int fd)
    {
        // statx has one layout on every Linux architecture (fstat's struct stat does not).
        byte* buf = stackalloc byte[256];
        if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) != 0) return null; // cannot tell: the length limit still holds
        int mode = *(ushort*)(buf + 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a FIFO (named pipe)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "a special file",
        };
    }

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 1;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
