/// <summary>A pair of 32-bit integers: a gift card (vehicle index or -1, coins) or a task's (progress, claimed flag).</summary>
public readonly record struct Vector2Int(int x, int y);
