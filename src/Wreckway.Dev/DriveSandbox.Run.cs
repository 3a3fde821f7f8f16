/*
 * Starts the sandbox window from command line options, as a lineup, a free drive or a scripted
 * drive. For a scripted drive AddPilot attaches a pilot with a route and a list of moments. At
 * each moment the pilot calls OnMoment, which switches the camera and queues a picture in pending.
 * The FrameDrawn handler saves the pictures that are due and quits once the drive is over.
 */
using System.Numerics;
using Wreckway.Engine;

public static partial class DriveSandbox
{
    /// <summary>The scripted lap: down the right lane over the ramp, through the slalom, round the skid pad and back up the slope.</summary>
    public static List<DriveSandboxPilot.Waypoint> Lap() => new()
    {
        new(new Vector3(RampAt.X, 0, RampAt.Z - 40f), 55f),
        new(new Vector3(RampAt.X, 0, RampAt.Z - 8f), 55f, 4f),
        new(new Vector3(RampAt.X, 0, RampAt.Z + 14f), 55f),
        new(new Vector3(0, 0, 150f), 45f),
        new(new Vector3(0, 0, 230f), 50f),
        new(new Vector3(22f, 0, TrackEnd + 40f), 35f),
        new(new Vector3(0, 0, TrackEnd + 55f), 35f),
        new(new Vector3(-22f, 0, TrackEnd + 35f), 35f),
        new(new Vector3(SlopeAt.X, 0, SlopeAt.Z + 70f), 50f),
        new(new Vector3(SlopeAt.X, 0, SlopeAt.Z + 25f), 40f),
        new(new Vector3(SlopeAt.X, 0, SlopeAt.Z - 10f), 30f),
    };

    /// <summary>Where the screenshots of a scripted run are taken, and with which camera.</summary>
    public static List<DriveSandboxPilot.Moment> ShotMoments() => new()
    {
        new(1, 4, "ramp", 2),
        new(4, 6, "chase-turn", 0),
        new(5, 2, "pad-turn", 1),
        new(7, 0, "pad-chase", 0),
    };

    /// <summary>The showcase drive: across the desert, the ford and the snow, then over to the traffic loop.</summary>
    public static List<DriveSandboxPilot.Waypoint> ShowcaseRoute() => new()
    {
        new(new Vector3(-22f, 0, -14f), 28f, 5f),
        new(new Vector3(-42f, 0, -6f), 28f, 4f),
        new(new Vector3(-42f, 0, 10f), 30f),
        new(new Vector3(-42f, 0, 50f), 30f),
        new(new Vector3(-42f, 0, 90f), 30f),
        new(new Vector3(-42f, 0, 118f), 30f),
        new(new Vector3(-15f, 0, 160f), 35f),
        new(new Vector3(30f, 0, 150f), 35f),
        new(new Vector3(36f, 0, 100f), 30f),
    };

    /// <summary>
    /// The names end up in the picture file names, and Run looks for "bus" to turn the traffic
    /// camera, so rename that one in both places.
    /// </summary>
    public static List<DriveSandboxPilot.Moment> ShowcaseMoments() => new()
    {
        new(2, 2, "desert", QuarterCamera),
        new(3, 2, "water", QuarterCamera),
        new(4, 2, "snow", QuarterCamera),
        new(5, 20, "driver", DriverCamera),
        new(6, 10, "traffic", TrafficCamera),
        new(7, 10, "chase", ChaseCamera),
        new(8, 5, "bus", TrafficCamera),
    };

    /// <summary>Adds the pilot with the lap (or the showcase drive) to a built scene, on scripted devices.</summary>
    public static DriveSandboxPilot AddPilot(Scene scene, bool showcase = false)
    {
        var pilot = scene.Vehicle.GameObject.AddComponent<DriveSandboxPilot>();
        pilot.vehicle = scene.Vehicle;
        pilot.devices = InputSystem.Current.UseVirtualDevices();
        // Route and moments hang on the same flag and must be changed as a pair.
        pilot.route = showcase ? ShowcaseRoute() : Lap();
        pilot.moments = showcase ? ShowcaseMoments() : ShotMoments();
        return pilot;
    }

    /// <summary>Runs the sandbox in a window. Options: --vehicle N, --script or --showcase, --trailer, --shots DIR, --frames N.</summary>
    public static int Run(string[] args)
    {
        int index = int.TryParse(Option(args, "--vehicle"), out var v) ? Math.Clamp(v, 0, VehicleDesigns.All.Length - 1) : 0;
        bool showcase = args.Contains("--showcase");
        bool script = showcase || args.Contains("--script");
        string? shots = Option(args, "--shots");
        // An explicit --frames wins. Otherwise a script gets 30 * 80 = 2400 frames, 80 s at 30 a
        // second, and a lineup with pictures gets 14, enough for the one due at frame 10.
        int frames = int.TryParse(Option(args, "--frames"), out var f) ? f : script ? 30 * 80 : args.Contains("--lineup") && shots is not null ? 14 : 0;
        var options = new WindowedHostOptions
        {
            Title = "Wreckway - drive sandbox",
            MaxFrames = frames,
            FixedTimeStep = script || shots is not null,
        };
        using var host = new WindowedHost(options);
        GameContent.Register(host.Engine);
        // The lineup has its own scene and returns before the sandbox is built, so the script
        // options only affect its frame count and time step.
        if (args.Contains("--lineup"))
        {
            int view = int.TryParse(Option(args, "--view"), out var vw) ? vw : 0;
            host.Run(_ =>
            {
                BuildLineup(view);
                if (shots is not null) pending.Add((10, Path.Combine(shots, $"lineup-{view}.png")));
                host.FrameDrawn += _ =>
                {
                    for (int i = pending.Count - 1; i >= 0; i--)
                        if (pending[i].frame <= Time.FrameCount) { WindowedHost.Capture(pending[i].path); pending.RemoveAt(i); }
                };
            });
            return 0;
        }
        host.Run(_ =>
        {
            var scene = Build(index);
            if (args.Contains("--trailer")) ToggleTrailer(scene);
            if (!script) return;
            var pilot = AddPilot(scene, showcase);
            pilot.OnMoment = m =>
            {
                // Traffic() adds the taxi first and the bus second, so index 1 is the bus. The
                // camera is pointed at it before the switch below.
                if (m.Name == "bus" && scene.Traffic.Count > 1)
                {
                    var watch = scene.Cameras[TrafficCamera];
                    watch.Follow = watch.LookAt = scene.Traffic[1].Transform;
                }
                SetCamera(scene, m.Camera);
                if (shots is null) return;
                // Give the camera time to blend to its new view before the picture.
                pending.Add((Time.FrameCount + 28, Path.Combine(shots, $"sandbox-{index}-{m.Name}.png")));
            };
            host.FrameDrawn += _ =>
            {
                // Walked from the end, so removing an entry doesn't shift those still to be
                // checked.
                for (int i = pending.Count - 1; i >= 0; i--)
                {
                    if (pending[i].frame > Time.FrameCount) continue;
                    WindowedHost.Capture(pending[i].path);
                    pending.RemoveAt(i);
                }
                // All three conditions matter: the route can be finished while a picture is still
                // waiting for its 28 frames or the car is still rolling.
                if (pilot.Finished && pending.Count == 0 && scene.Vehicle.Velocity.Length() < 0.3f) Platform.Quit();
            };
        });
        return 0;
    }

    /// <summary>
    /// Pictures still to be taken, each with the first frame count at which it may be saved. Filled
    /// by OnMoment or the lineup and emptied by the FrameDrawn handlers.
    /// </summary>
    static readonly List<(int frame, string path)> pending = new();

    /// <summary>
    /// Steps through the cameras until the wanted one is current, so the index has to be one that
    /// NextCamera reaches, or the loop doesn't end.
    /// </summary>
    static void SetCamera(Scene scene, int index)
    {
        while (scene.CameraIndex != index) scene.NextCamera();
    }

    /// <summary>
    /// Returns the argument right after the name, whatever it is: "--vehicle 3" gives "3". The
    /// result is null when the name is absent or comes last, and the int.TryParse calls in Run then
    /// fall back to their defaults.
    /// </summary>
    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
