/// <summary>64-bit FNV-1a, for the file check and the body checksums.</summary>
public static class Fnv
{
    public const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Hash(ReadOnlySpan<byte> data)
    {
        ulong h = Offset;
        foreach (var b in data)
        {
            h ^= b;
            h *= Prime;
        }
        return h;
    }
}
