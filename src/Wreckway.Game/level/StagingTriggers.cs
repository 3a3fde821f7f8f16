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

/// <summary>
/// A volume that cuts to a dramatic camera: the game freezes while the camera blends in, then runs in
/// slow motion for <see cref="keepTime"/> seconds. It fires once per run.
/// </summary>
public sealed class CameraTrigger : Component
{
    public VirtualCameraBase? triggerCamera;
    public float blendTime = 0.6f;
    public float timeScale = 0.3f;
    public float keepTime = 6f;
    /// <summary>0 ready, 1 running, 2 done.</summary>
    public int step;
    public string IgnoreTag = "";
    public bool exitStop;

    protected override void Start() => AimAtVehicle();

    void AimAtVehicle()
    {
        if (triggerCamera is null || (triggerCamera.Follow is not null && triggerCamera.LookAt is not null)) return;
        var v = Staging.PlayerVehicle;
        if (v is null) return;
        triggerCamera.Follow = v.Transform;
        triggerCamera.LookAt = v.Transform;
    }

    bool Ignored(Collider other) => !string.IsNullOrEmpty(IgnoreTag) && other.CompareTag(IgnoreTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (Ignored(other) || step != 0) return;
        step = 1;
        // Time scale 0 stands physics still: no step runs until the clock moves again. The step length
        // is left as it is (a thousand-second step, once run, would throw every body out of the world).
        Time.TimeScale = 0f;
        if (triggerCamera is not null)
        {
            // The vehicle may have come after this piece's first frame.
            AimAtVehicle();
            CameraManager.Instance.SetCamera(Staging.PlayerVehicle?.Transform, triggerCamera, blendTime);
        }
        TaskUtil.AsyncTask(this, Math.Max(0f, blendTime), () =>
        {
            if (step == 1) Staging.SetTimeScale(timeScale);
        });
        TaskUtil.AsyncTask(this, Math.Max(0f, blendTime + keepTime), () =>
        {
            if (step != 1) return;
            Staging.SetTimeScale(1f);
            step = 2;
        });
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Ignored(other) || !exitStop || step != 1) return;
        var parent = other.Transform.Parent;
        Log.Info("Somthing Out[" + other.Name + "," + (parent is null ? "" : parent.Name) + "]");
        step = 2;
        Staging.SetTimeScale(1f);
    }
}

/// <summary>After the first entry and a delay, switches its own object on or off.</summary>
public sealed class DelayActiveTrigger : Component
{
    public bool isActive;
    public float delay = 1f;
    public int step;

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0) return;
        step = 1;
        // The wait belongs to the game, not to this piece: a piece that hides itself must still be able to come back.
        var go = GameObject;
        var scene = go.Scene;
        if (scene is not null) TaskUtil.AsyncTask(scene, Math.Max(0f, delay), () => { if (Alive(go)) go.SetActive(isActive); });
        else TaskUtil.AsyncTask(Math.Max(0f, delay), () => { if (Alive(go)) go.SetActive(isActive); });
    }
}

/// <summary>A path cart that shuttles: it turns round 0.2 units before either end of its path.</summary>
public sealed class DollyCartLoop : Component
{
    public PathCart? dollyCart;
    public bool isForward = true;

    protected override void Start() => dollyCart ??= GetComponent<PathCart>();

    protected override void FixedUpdate()
    {
        if (dollyCart is null || !Alive(dollyCart)) return;
        if (isForward && dollyCart.PathLength - dollyCart.Position < 0.2f)
        {
            dollyCart.Speed = -dollyCart.Speed;
            isForward = false;
        }
        else if (!isForward && dollyCart.Position < 0.2f)
        {
            dollyCart.Speed = -dollyCart.Speed;
            isForward = true;
        }
    }
}

/// <summary>On the first entry shows a cart riding its track while a cut-scene plays; the cut-scene's end hides the cart.</summary>
public sealed class TrackLevelTrigger : Component
{
    public TimelinePlayer? director;
    public PathCart? dollyCart;
    public int step;

    protected override void Start()
    {
        if (director is not null) director.Stopped += OnDirectorStopped;
    }

    protected override void OnDestroy()
    {
        if (director is not null) director.Stopped -= OnDirectorStopped;
    }

    void OnDirectorStopped(TimelinePlayer _)
    {
        if (dollyCart is not null && Alive(dollyCart)) dollyCart.GameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (step != 0 || dollyCart is null) return;
        step = 1;
        dollyCart.GameObject.SetActive(true);
        dollyCart.Position = 0.71f;
        dollyCart.Speed = 0.05f;
    }
}

/// <summary>Plays its own timeline with the camera track (the second output) bound to the main camera.</summary>
public sealed class SetDirectorBindingCamera : Component
{
    [NonCloned] public TimelinePlayer? director;

    protected override void Start()
    {
        director = GetComponent<TimelinePlayer>();
        if (director?.Asset is not { } asset) return;
        var camera = asset.Outputs.Skip(1).FirstOrDefault();
        if (camera.SourceObject is not null) director.SetGenericBinding(camera.SourceObject, Staging.Blender);
        director.Play();
    }
}

/// <summary>The edge of a water crossing: the first entry switches it off and announces "OnWaterField".</summary>
public sealed class WaterFiledTrigger : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        GameObject.SetActive(false);
        EventManager.Instance.TriggerEvent(EventNames.OnWaterField);
    }
}

/// <summary>Plays the water cut-scene through its own camera when the vehicle reaches the water.</summary>
public sealed class WaterBreakSetting : Component
{
    public LevelController? controller;
    public TimelinePlayer? director;
    public VirtualCameraBase? virtualCamera;

    protected override void Start() => EventManager.Instance.AddEvent(EventNames.OnWaterField, OnWaterField);

    protected override void OnDestroy() => EventManager.Instance.RemoveEvent(EventNames.OnWaterField);

    public void OnWaterField()
    {
        if (virtualCamera is not null) CameraBrain.SoloCamera = virtualCamera;
        if (director is null || !Alive(director)) return;
        director.Stopped += _ => { };
        director.Play();
    }
}

/// <summary>Tells the grass where the action is: the level controller's place, fed as "_Pos" every frame.</summary>
public sealed class GrassTest : Component
{
    public const string PosName = "_Pos";
    public Transform? pos;

    protected override void OnEnable() => EventManager.Instance.AddEvent<int>(EventNames.OnLevelInitialize, OnLevelInitialize);

    protected override void OnDisable() => EventManager.Instance.RemoveEventT<int>(EventNames.OnLevelInitialize, OnLevelInitialize);

    void OnLevelInitialize(int _) => TaskUtil.AsyncTask(this, 1f, () => pos = GameObject.Find("LevelController")?.Transform);

    protected override void Update()
    {
        if (pos is not null && Alive(pos)) SetVector();
    }

    public void SetVector()
    {
        var p = pos!.Position;
        ShaderGlobals.SetGlobalVector(PosName, new Vector4(p.X, p.Y, p.Z, 0f));
    }
}

/// <summary>
/// A stand-alone harness for the grass: a marker moved with the driving stick feeds "_Pos", and the
/// wind strength can be set. It sets the whole game to 1080 wide at 30 frames a second.
/// </summary>
public sealed class ShaderTest : Component
{
    public const string WindName = "_WindDensity";
    public string propertyName = "";
    public Vector4 propertyValue;
    public float density = 1f;
    public Transform? trans;
    public float speed = 1f;
    public PlayerInput? playerInput;
    public Vector3 moveDir;

    protected override void Start()
    {
        // The window stays as the player set it; the game draws at 1080 wide, the height in proportion.
        int w = Math.Max(1, Platform.ScreenWidth);
        requestedResolution = new Vector2(1080, Platform.ScreenHeight * 1080 / w);
        if (GameManager.Instance is { } gm) gm.renderBufferRequest = requestedResolution;
        Time.TargetFrameRate = 30;
        Log.Info(ShaderGlobals.GetGlobalFloat(WindName).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (playerInput is not null) playerInput.Move += OnMove;
    }

    [NonCloned] public Vector2 requestedResolution;

    protected override void OnDestroy()
    {
        if (playerInput is not null) playerInput.Move -= OnMove;
    }

    public void OnMove(Vector2 stick) => moveDir = new Vector3(stick.X, 0f, stick.Y);

    protected override void Update()
    {
        if (trans is null) return;
        trans.Position += moveDir * (Time.DeltaTime * speed);
        propertyName = GrassTest.PosName;
        var p = trans.Position;
        propertyValue = new Vector4(p.X, p.Y, p.Z, 0f);
        SetVector();
    }

    public void SetVector() => ShaderGlobals.SetGlobalVector(propertyName, propertyValue);

    public void SetFloat() => ShaderGlobals.SetGlobalFloat(WindName, density);
}
