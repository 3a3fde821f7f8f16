using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The camera views of a level run, changed with the camera key (F, the pad's Y or the cockpit's view
/// button): the chase camera, a far chase, the bonnet view and the cockpit view, then round again.
/// The chase camera is the game manager's follow camera; the other three belong to the level and go with it.
/// Views change only while the vehicle is driven: the intro and the staged shots keep their cameras.
/// </summary>
public sealed class VehicleCameraViews : Component
{
    public enum View { Chase, FarChase, Bonnet, Cockpit }

    public const int Count = 4;

    /// <summary>How much farther back and higher the far chase stands than the chase camera.</summary>
    public float farDistance = 1.8f, farHeight = 1.6f;

    [NonCloned] Vehicle? vehicle;
    [NonCloned] VirtualCamera? chase;
    [NonCloned] VirtualCamera?[] own = new VirtualCamera?[Count];
    [NonCloned] PlayerInput? input;
    [NonCloned] View chosen;

    /// <summary>The view the player last chose (staged shots hand back to it).</summary>
    public View Chosen => chosen;

    /// <summary>The view live now (the chase camera when another camera, a staged shot say, has taken over).</summary>
    public View Current
    {
        get
        {
            if (CameraBrain.SoloCamera is null)
                for (int i = 1; i < Count; i++)
                    if (own[i] is { } c && Alive(c) && ReferenceEquals(CameraManager.Instance.currentTopCamera, c)) return (View)i;
            return View.Chase;
        }
    }

    /// <summary>The camera of a view (null before <see cref="Attach"/>).</summary>
    public VirtualCameraBase? CameraOf(View v) => v == View.Chase ? chase : own[(int)v];

    /// <summary>Sets the views up on the run's vehicle and listens to the camera key.</summary>
    public void Attach(Vehicle car, VirtualCamera? chaseCamera)
    {
        vehicle = car;
        chase = chaseCamera;
        var t = car.Transform;
        own[(int)View.FarChase] = Make("CM FarChase", FollowSpace.TargetHeading, Vector3.Zero, 55f, smooth: true);
        own[(int)View.Bonnet] = Make("CM Bonnet", FollowSpace.Target, Point(t, VehicleViewPoints.Bonnet, new Vector3(0, 1.3f, 1.2f)), 68f, smooth: false);
        own[(int)View.Cockpit] = Make("CM Cockpit", FollowSpace.Target, Point(t, VehicleViewPoints.Cockpit, new Vector3(-0.36f, 1.25f, 0.1f)), 72f, smooth: false);
        if (input is null)
        {
            input = Engine.Current.Assets.Load<PlayerInput>(PlayerInput.Address);
            input.SwitchCamera += Next;
        }
    }

    /// <summary>Where a view point of the template sits on the car (a default where the template has none).</summary>
    static Vector3 Point(Transform car, string name, Vector3 fallback) => car.Find(name) is { } p ? p.LocalPosition : fallback;

    VirtualCamera Make(string name, FollowSpace space, Vector3 offset, float fov, bool smooth)
    {
        var cam = new GameObject(name, Transform).AddComponent<VirtualCamera>();
        cam.Priority = 0;
        cam.FollowSpace = space;
        cam.FollowOffset = offset;
        cam.FieldOfView = fov;
        if (smooth)
        {
            cam.Damping = new Vector3(0.25f, 0.3f, 0.3f);
            cam.AimDamping = 0.15f;
            cam.LookAtOffset = new Vector3(0, 1f, 2f);
            // Moves like the chase camera: swings round on bends, widens at speed, keeps out of the scenery.
            ChaseView.Configure(cam);
        }
        else
        {
            // Fixed to the car, looking far ahead along it.
            cam.Damping = Vector3.Zero;
            cam.AimDamping = 0f;
            cam.LookAtOffset = offset + new Vector3(0, -0.4f, 40f);
        }
        return cam;
    }

    /// <summary>The next view, round the four; only while driving.</summary>
    public void Next()
    {
        var level = GameManager.Instance?.currentLevelController;
        if (level is null || !Alive(level) || level.CurrentStage != LevelController.Stage.Playing || level.IsLevelEnd) return;
        Show((View)(((int)chosen + 1) % Count));
    }

    public void Show(View v)
    {
        if (vehicle is null || !Alive(vehicle)) return;
        if (v == View.FarChase && own[(int)View.FarChase] is { } far && chase is not null)
        {
            // Measured from the chase camera as the settings left it.
            var o = chase.FollowOffset;
            far.FollowOffset = new Vector3(o.X, o.Y * farHeight, o.Z * farDistance);
            far.FieldOfView = chase.FieldOfView;
        }
        var cam = CameraOf(v);
        if (cam is null) return;
        chosen = v;
        // The player's choice wins over a camera made solo before (the driving guide leaves the chase camera so).
        CameraBrain.SoloCamera = null;
        CameraManager.Instance.SetCamera(vehicle.Transform, cam, 0);
        cam.SnapToTarget();
        Log.Info("Camera view: " + v);
    }

    /// <summary>The camera a staged shot hands the view back to: the one of the view the player chose, blended in.</summary>
    public VirtualCameraBase? ChosenCamera
    {
        get
        {
            if (chosen == View.FarChase && own[(int)View.FarChase] is { } far && chase is not null)
            {
                var o = chase.FollowOffset;
                far.FollowOffset = new Vector3(o.X, o.Y * farHeight, o.Z * farDistance);
            }
            return CameraOf(chosen);
        }
    }

    protected override void OnDestroy()
    {
        if (input is not null) input.SwitchCamera -= Next;
    }
}
