/*
 * Looks up the level controller a moment after a level initialises, then copies its position into
 * a global shader vector each frame.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>Tells the grass where the action is: the level controller's place, fed as "_Pos" every frame.</summary>
[LevelComponent]
public sealed class GrassTest : Component
{
    public const string PosName = "_Pos";
    public Transform? pos;

    protected override void OnEnable() => EventManager.Instance.AddEvent<int>(EventNames.OnLevelInitialize, OnLevelInitialize);

    protected override void OnDisable() => EventManager.Instance.RemoveEventT<int>(EventNames.OnLevelInitialize, OnLevelInitialize);

    /// <summary>
    /// If the lookup finds nothing, pos becomes null and Update leaves the shader's last value
    /// standing.
    /// </summary>
    void OnLevelInitialize(int _) => TaskUtil.AsyncTask(this, 1f, () => pos = GameObject.Find("LevelController")?.Transform);

    protected override void Update()
    {
        if (pos is not null && Alive(pos)) SetVector();
    }

    /// <summary>
    /// Requires a non-null pos; Update checks that before calling.
    /// </summary>
    public void SetVector()
    {
        var p = pos!.Position;
        ShaderGlobals.SetGlobalVector(PosName, new Vector4(p.X, p.Y, p.Z, 0f));
    }
}
