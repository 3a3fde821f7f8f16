namespace Wreckway.Engine;

public enum CameraBlendStyle
{
    /// <summary>Switch at once.</summary>
    Cut,
    /// <summary>Move at an even pace over the blend time.</summary>
    Linear,
    /// <summary>Start and end gently.</summary>
    EaseInOut,
}

/// <summary>How a change of live camera is shown.</summary>
[Serializable]
public struct CameraBlend
{
    public CameraBlendStyle Style;
    public float Time;

    public CameraBlend(CameraBlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    internal readonly bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    internal readonly float Ease(float t) => Style == CameraBlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
}

/// <summary>
/// Sits on the main camera and drives it from the virtual cameras: a timeline's camera track
/// if one is bound and playing, else the solo camera if one is set, else the enabled virtual
/// camera with the highest priority. A change of live camera blends with
/// <see cref="DefaultBlend"/> from wherever the view is at that moment. Runs after LateUpdate.
/// </summary>
public sealed class CameraBrain : Component
{
    static readonly List<CameraBrain> brains = new();

    static CameraBrain() => Engine.EngineReplaced += () => { brains.Clear(); SoloCamera = null; };

    [NonCloned] VirtualCameraBase? current;
    [NonCloned] VirtualCameraBase? blendFrom;
    [NonCloned] CameraState blendFromState, output;
    [NonCloned] bool hasOutput, blending, blendFromSnapshot;
    [NonCloned] float blendElapsed, blendDuration;
    [NonCloned] CameraBlend activeBlend;
    [NonCloned] object? shotOwner;
    [NonCloned] VirtualCameraBase? shotA, shotB;
    [NonCloned] float shotWeight;

    public CameraBlend DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Blend on real time, so a camera still moves while the game is frozen (time scale 0).</summary>
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>A camera that is live whatever the priorities, until set to null. Shared by every brain.</summary>
    public static VirtualCameraBase? SoloCamera { get; set; }

    /// <summary>The camera shown now (the target, while blending).</summary>
    public VirtualCameraBase? ActiveVirtualCamera => current;

    public bool IsBlending => blending;

    /// <summary>The view written to the camera this frame.</summary>
    public CameraState CurrentState => output;

    internal static IReadOnlyList<CameraBrain> All => brains;

    protected override void OnEnable()
    {
        brains.Add(this);
        CameraSystem.Ensure();
    }

    protected override void OnDisable() => brains.Remove(this);

    internal static bool IsLiveInAnyBrain(VirtualCameraBase cam)
    {
        foreach (var b in brains)
            if (b.current == cam || (b.shotOwner is not null && (b.shotA == cam || b.shotB == cam))) return true;
        return false;
    }

    /// <summary>The camera the rules pick now, before blending.</summary>
    public VirtualCameraBase? ChooseCamera()
    {
        if (shotOwner is not null) return shotWeight >= 0.5f && shotB is not null ? shotB : shotA;
        if (SoloCamera is { } solo && Alive(solo) && solo.IsActiveAndEnabled) return solo;
        VirtualCameraBase? best = null;
        var all = VirtualCameraBase.AllEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationStamp > best.activationStamp))
                best = c;
        }
        return best;
    }

    /// <summary>A timeline camera track shows <paramref name="a"/> blended towards <paramref name="b"/> by <paramref name="weightB"/>.</summary>
    internal void SetShot(object owner, VirtualCameraBase? a, VirtualCameraBase? b, float weightB)
    {
        shotOwner = owner;
        shotA = a;
        shotB = b;
        shotWeight = weightB;
    }

    internal void ReleaseShot(object owner)
    {
        if (shotOwner != owner) return;
        shotOwner = null;
        shotA = shotB = null;
    }

    internal void Tick(float dt)
    {
        var chosen = ChooseCamera();
        if (shotOwner is not null)
        {
            // The timeline decides the view outright; any blend it wants is in its clips.
            blending = false;
            current = chosen;
            if (shotA is { } a && Alive(a))
            {
                output = shotB is { } b && Alive(b) ? CameraState.Lerp(a.State, b.State, shotWeight) : a.State;
                hasOutput = true;
            }
            Apply();
            return;
        }
        if (chosen != current)
        {
            var blend = DefaultBlend;
            if (!hasOutput || current is null || chosen is null || blend.IsCut)
            {
                blending = false;
            }
            else
            {
                // Blend from where the view is now: a finished view follows its camera, an
                // interrupted blend starts from the frozen mid-blend view.
                blendFromSnapshot = blending || !Alive(current) || !current.IsActiveAndEnabled;
                blendFrom = current;
                blendFromState = output;
                blending = true;
                blendElapsed = 0f;
                blendDuration = blend.Time;
                activeBlend = blend;
            }
            current = chosen;
        }
        if (current is null) return;
        var target = current.State;
        if (blending)
        {
            blendElapsed += dt;
            float t = blendDuration > 0 ? Mathf.Clamp01(blendElapsed / blendDuration) : 1f;
            var from = !blendFromSnapshot && blendFrom is { } f && Alive(f) && f.IsActiveAndEnabled ? f.State : blendFromState;
            output = CameraState.Lerp(from, target, activeBlend.Ease(t));
            if (t >= 1f) blending = false;
        }
        else output = target;
        hasOutput = true;
        Apply();
    }

    void Apply()
    {
        if (!hasOutput) return;
        Transform.SetPositionAndRotation(output.Position, output.Rotation);
        if (GetComponent<Camera>() is { } cam) cam.FieldOfView = output.FieldOfView;
    }
}

/// <summary>Moves the virtual cameras and then the brains, once a frame after LateUpdate.</summary>
internal static class CameraSystem
{
    static Engine? installedOn;

    static CameraSystem() => Engine.EngineReplaced += () => installedOn = null;

    public static void Ensure()
    {
        var e = Engine.Current;
        if (installedOn == e) return;
        installedOn = e;
        e.AddSystem(FramePhase.PostLateUpdate, FrameOrder.Cameras, Run);
    }

    static void Run()
    {
        var brains = CameraBrain.All;
        bool unscaled = brains.Count == 0 || brains[0].IgnoreTimeScale;
        float dt = unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        int frame = Time.FrameCount;
        var cams = VirtualCameraBase.AllEnabled;
        for (int i = 0; i < cams.Count; i++) cams[i].Advance(dt, frame);
        for (int i = 0; i < brains.Count; i++)
            brains[i].Tick(brains[i].IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }
}
