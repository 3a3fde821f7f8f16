using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>What the staging pieces share: the level's vehicle and the game clock.</summary>
public static class Staging
{
    /// <summary>The player's vehicle of the running level, or null.</summary>
    public static Vehicle? PlayerVehicle
    {
        get
        {
            var level = GameManager.Instance?.currentLevelController;
            return level is not null && EngineObject.Alive(level) && level.vehicle is { } v && EngineObject.Alive(v) ? v : null;
        }
    }

    /// <summary>Sets the game clock the way the game manager does (the physics step follows; 0 stands physics still).</summary>
    public static void SetTimeScale(float scale)
    {
        if (GameManager.Instance is { } gm && EngineObject.Alive(gm)) gm.SetTimeScale(scale);
        else
        {
            Time.TimeScale = scale;
            Time.FixedDeltaTime = scale > 0 ? 0.02f * scale : 1000f;
        }
    }

    /// <summary>The main camera's blender.</summary>
    public static CameraBrain? Blender
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm?.cameraBlender is { } b && EngineObject.Alive(b)) return b;
            return Camera.Main?.GetComponent<CameraBrain>();
        }
    }

    /// <summary>Runs a routine of a level piece; the piece going first drops it quietly.</summary>
    public static async void Run(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
