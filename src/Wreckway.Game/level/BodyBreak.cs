using System.Numerics;
using System.Reflection;
using UEngine;
using Wreckway.Engine;

/// <summary>Breaks a vehicle's crash body at once (every dent to full), where the object has one.</summary>
public static class BodyBreak
{
    /// <summary>True when a crash body was found and broken.</summary>
    public static bool Break(GameObject body)
    {
        var crash = body.GetComponent<CrashSystem_BlendShape>();
        if (crash is null) return false;
        crash.Break();
        return true;
    }
}
