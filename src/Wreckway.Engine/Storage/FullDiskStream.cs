namespace Wreckway.Engine;

/// <summary>
/// A stream over another with only so many bytes of room: the write that goes past it writes what fits
/// and fails as a full disk does. For fault tests and tools, through <see cref="SafeFile.CreateTemp"/>.
/// </summary>
public sealed class FullDiskStream : Stream
{
    readonly Stream inner;
    long room;

    public FullDiskStream(Stream inner, long room)
    {
        this.inner = inner;
        this.room = room;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (buffer.Length > room)
        {
            inner.Write(buffer[..(int)room]);
            room = 0;
            throw new IOException("No space left on device");
        }
        room -= buffer.Length;
        inner.Write(buffer);
    }

    public override void Flush() => inner.Flush();
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
