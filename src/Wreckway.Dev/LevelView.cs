using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Shows a level of the catalogue flying its intro, with a vehicle standing at the first spawn
/// point; afterwards a chase view behind the vehicle. Reached with
/// `--dev level-view N [--vehicle V] [--shots DIR]`; with a folder it saves a picture in the middle of
/// every intro shot and one of the chase view (level-N-shot-K.png, level-N-chase.png), then quits.
/// With `--drive` the autopilot then drives the route behind the chase camera (pictures
/// level-N-drive-K.png at every other waypoint) and the view quits at the end of the route.
/// `--every S` adds a picture every S seconds of the intro (level-N-intro-T.png, T in tenths of a
/// second), to check the whole flight and not only the middle of each shot.
/// </summary>
internal static class LevelView
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !int.TryParse(args[0], out int index))
        {
            Console.Error.WriteLine("usage: --dev level-view N [--vehicle V] [--shots DIR [--every S]] [--drive]");
            return 2;
        }
        string? shots = Option(args, "--shots");
        bool drive = args.Contains("--drive");
        float every = float.TryParse(Option(args, "--every"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var e) && e > 0 ? e : 0f;
        int vehicleIndex = int.TryParse(Option(args, "--vehicle"), out var v) ? Math.Clamp(v, 0, VehicleDesigns.All.Length - 1) : 0;
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway - level view", FixedTimeStep = shots is not null });
        GameContent.Register(host.Engine);
        var catalogue = host.Engine.Assets.Load<LevelProfile>(LevelProfile.Address);
        if (index < 0 || index >= catalogue.levelProfileInfos.Count)
        {
            Console.Error.WriteLine($"there is no level {index} (the catalogue has {catalogue.levelProfileInfos.Count})");
            return 2;
        }
        var info = catalogue.levelProfileInfos[index];
        if (!LevelLibrary.IsAvailable(info))
        {
            Console.Error.WriteLine($"level {index} (\"{info.level}\") is unavailable: {LevelLibrary.Fault(info.level) ?? "no level document"}");
            return 1;
        }
        var pending = new List<(int frame, string path)>();
        int exitFrame = int.MaxValue;
        host.Run(h =>
        {
            Time.TargetFrameRate = 30;
            h.Engine.Scenes.LoadScene(info.sceneIndex);
            var doc = LevelLibrary.Read(info.level);
            var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.AddComponent<Camera>().FieldOfView = 55f;
            var brain = main.AddComponent<CameraBrain>();
            brain.DefaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, 1f);
            var car = PlaceVehicle(doc, vehicleIndex);
            var chase = new GameObject("Chase").AddComponent<VirtualCamera>();
            chase.Follow = chase.LookAt = car?.Transform;
            chase.FollowOffset = new Vector3(0, 2.6f, -7f);
            chase.LookAtOffset = new Vector3(0, 1f, 2f);
            chase.Priority = 5;
            var intro = string.IsNullOrEmpty(doc.intro) ? null : GameObject.Find(doc.intro)?.GetComponent<TimelinePlayer>();
            int fps = 30;
            if (intro?.Asset is { } asset)
            {
                intro.SetGenericBinding(asset.Outputs.Skip(1).First().SourceObject, brain);
                intro.Play();
                if (shots is not null && asset.Tracks[1] is CameraTrack cams)
                    for (int k = 0; k < cams.Clips.Count; k++)
                    {
                        var c = cams.Clips[k];
                        pending.Add(((int)((c.Start + c.Duration * 0.55) * fps) + 2, Path.Combine(shots, $"level-{index}-shot-{k}.png")));
                    }
                if (shots is not null && every > 0)
                    for (double t = every; t < asset.Duration; t += every)
                        pending.Add(((int)(t * fps) + 2, Path.Combine(shots, $"level-{index}-intro-{(int)Math.Round(t * 10):000}.png")));
            }
            int introFrames = intro is null ? 0 : (int)(intro.Duration * fps);
            if (shots is not null)
            {
                pending.Add((introFrames + 45, Path.Combine(shots, $"level-{index}-chase.png")));
                if (!drive) exitFrame = introFrames + 50;
            }
            LevelAutopilot? pilot = null;
            int lastShot = -1;
            var frameTimes = new List<double>();
            h.FrameDrawn += _ =>
            {
                int f = Time.FrameCount;
                if (f > 5) frameTimes.Add(h.LastFrameMilliseconds);
                if (drive && car is not null && pilot is null && f >= introFrames + 50)
                {
                    car.rb.IsKinematic = false;
                    pilot = car.GameObject.AddComponent<LevelAutopilot>();
                    pilot.vehicle = car;
                    pilot.route = GameObject.Find(doc.route?.name ?? "Route")?.GetComponent<LevelRoute>();
                    pilot.devices = InputSystem.Current.UseVirtualDevices();
                }
                if (pilot is not null && shots is not null && pilot.Next != lastShot && pilot.Next % 2 == 1)
                {
                    lastShot = pilot.Next;
                    pending.Add((f + 10, Path.Combine(shots, $"level-{index}-drive-{pilot.Next}.png")));
                }
                if (pilot is { Finished: true } && car!.currentVelocity < 0.3f && exitFrame == int.MaxValue) exitFrame = f + 15;
                for (int i = pending.Count - 1; i >= 0; i--)
                    if (pending[i].frame <= f) { WindowedHost.Capture(pending[i].path); pending.RemoveAt(i); }
                if (f >= exitFrame)
                {
                    frameTimes.Sort();
                    if (frameTimes.Count > 0)
                        Console.WriteLine($"level {index}: {frameTimes.Count} frames, median {frameTimes[frameTimes.Count / 2]:0.0} ms, 95th percentile {frameTimes[(int)(frameTimes.Count * 0.95)]:0.0} ms");
                    Platform.Quit();
                }
            };
        });
        return 0;
    }

    /// <summary>The vehicle at the first spawn point, held still.</summary>
    static Vehicle? PlaceVehicle(LevelDocument doc, int vehicleIndex)
    {
        if (doc.spawnPoints.Count == 0) return null;
        var spawn = GameObject.Find(doc.spawnPoints[0].name)!.Transform;
        var template = Engine.Current.Assets.Load<GameObject>(VehicleContent.TemplateAddress(vehicleIndex));
        var car = EngineObject.Instantiate(template, spawn.Position + new Vector3(0, 0.02f, 0), spawn.Rotation);
        var vehicle = car.GetComponent<Vehicle>()!;
        vehicle.rb.IsKinematic = true;
        vehicle.maxSpeed = 100f;
        // The doors stay shut: this view has no crash damage to free them.
        foreach (var hinge in car.GetComponentsInChildren<HingeJoint>())
        {
            var l = hinge.Limits;
            l.Min = l.Max = 0f;
            hinge.Limits = l;
        }
        return vehicle;
    }

    static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
