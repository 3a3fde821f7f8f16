using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The level's walking cow on a lawn for developers (`--dev animal-view [--shots DIR]`): it walks for a
/// few seconds, then a crate slides into it; with a folder it saves the walk and the hit
/// (animal-walk.png, animal-hit.png, animal-down.png) and quits.
/// </summary>
internal static class AnimalView
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--shots");
        string? shots = at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
        using var host = new WindowedHost(new WindowedHostOptions { Title = "Wreckway - animal view", FixedTimeStep = shots is not null });
        GameContent.Register(host.Engine);
        var moments = new List<(int frame, string name)> { (75, "animal-walk.png"), (142, "animal-hit.png"), (225, "animal-down.png") };
        int frame = 0;
        host.FrameDrawn += h =>
        {
            frame++;
            foreach (var (f, name) in moments)
                if (f == frame && shots is not null) WindowedHost.Capture(Path.Combine(shots, name));
            if (shots is not null && frame > 230) Platform.Quit();
        };
        host.Run(h =>
        {
            Time.TargetFrameRate = 30;
            GameLayers.Define();
            RenderSettings.Reset();
            var sun = new GameObject("Sun");
            sun.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
            sun.AddComponent<Light>().Intensity = 1.15f;
            var lawn = new GameObject("Lawn") { Layer = GameLayers.Ground };
            lawn.Transform.Position = new Vector3(0, -0.5f, 0);
            lawn.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var look = lawn.AddComponent<MeshRenderer>();
            look.Mesh = Primitives.Box(200, 1, 200, Color.Hex("#7DA453"));
            look.Material = new Material(Color.White) { Specular = 0.05f };
            var cow = EngineObject.Instantiate(h.Engine.Assets.Load<GameObject>(LevelObjects.AnimalAddress), new Vector3(-2, 0.02f, 0), Quat.Euler(0, 90, 0));
            var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            main.Transform.Position = new Vector3(1.5f, 2.2f, -6.5f);
            main.Transform.LookAt(new Vector3(0, 0.9f, 0));
            // After the walk the view steps back to the side to follow the flight.
            UEngine.TaskUtil.AsyncTask(3.5f, () =>
            {
                main.Transform.Position = new Vector3(30f, 9f, 14f);
                main.Transform.LookAt(new Vector3(0, 1.5f, 26f));
            });
            main.AddComponent<Camera>().FieldOfView = 50f;
            // A crate standing in for a car: a body with a Vehicle, sliding in from the side after four seconds.
            var crate = new GameObject("Crate") { Layer = GameLayers.Car };
            crate.Transform.Position = new Vector3(0, 0.8f, -14);
            crate.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 3.8f);
            var body = crate.AddComponent<Rigidbody>();
            body.Mass = 1200;
            body.UseGravity = false;
            body.IsKinematic = true;
            var r = crate.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1.8f, 1.4f, 3.8f, Color.Hex("#E84A3C"));
            r.Material = new Material(Color.White);
            crate.AddComponent<Vehicle>();
            UEngine.TaskUtil.AsyncTask(4f, () =>
            {
                body.IsKinematic = false;
                body.Position = new Vector3(cow.Transform.Position.X, 0.8f, -6);
                body.Velocity = new Vector3(0, 0, 9);
            });
        });
        return 0;
    }
}
