using System.Numerics;

/// <summary>Where the car stood a given time after its release: the ghost of a best run follows these.</summary>
public readonly record struct ReplayGhostPose(float time, Vector3 position, Quaternion rotation);
