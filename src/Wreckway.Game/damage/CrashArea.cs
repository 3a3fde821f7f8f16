using UEngine;
using Wreckway.Engine;

/// <summary>
/// One crash area of a vehicle: its marker node and the dent shapes it owns. A crash holds the
/// area's shapes at full weight from the next frame on, through the update hub, for 0.22 s of real
/// time; the weight is never lowered again, so the dent stays for the vehicle's life.
/// </summary>
public sealed class CrashArea
{
    public CrashPoint areaState;
    public CrashAreaInfo[] crashAreaInfos;
    public Transform? transform;

    /// <summary>Seconds of real time an area's dent action stays on the update hub after a crash.</summary>
    public const float HoldSeconds = 0.22f;

    readonly Action dent;
    readonly Action release;

    public CrashArea(CrashPoint areaState, CrashAreaInfo[] crashAreaInfos)
    {
        this.areaState = areaState;
        this.crashAreaInfos = crashAreaInfos;
        dent = Dent;
        release = Release;
    }

    /// <summary>Dents the area; every call adds its own registration on the hub, removed 0.22 s after it.</summary>
    public void Crash()
    {
        var hub = Hub();
        hub.AddUpdate(dent);
        // The release belongs to the hub that holds the registration: it goes only with it.
        TaskUtil.AsyncTask(hub, HoldSeconds, release);
    }

    /// <summary>The update hub; a scene started without the game manager (a developer scene) gets one here.</summary>
    static PublicMono Hub() => EngineObject.Alive(PublicMono.Instance) ? PublicMono.Instance : new GameObject("PublicMono").AddComponent<PublicMono>();

    /// <summary>Whether a dent action of this area is on the update hub right now.</summary>
    public bool IsDenting => PublicMono.Instance is { } hub && hub.updateList.Contains(dent);

    void Release()
    {
        if (PublicMono.Instance is { } hub) hub.RemoveUpdate(dent);
    }

    void Dent()
    {
        for (int i = 0; i < crashAreaInfos.Length; i++)
        {
            var info = crashAreaInfos[i];
            if (!EngineObject.Alive(info.shape)) continue;
            var indexs = info.indexs;
            for (int k = 0; k < indexs.Length; k++) info.shape.SetBlendShapeWeight(indexs[k], 100f);
        }
    }
}
