/// <summary>A checksum of the world's moving bodies at the end of a frame.</summary>
public readonly record struct ReplayChecksum(int frame, int step, ulong sum);
