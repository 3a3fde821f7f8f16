/// <summary>A hit that dented the vehicle: the frame, the crash area and how hard (m/s into the hit).</summary>
public readonly record struct ReplayHit(int frame, int area, float strength);
