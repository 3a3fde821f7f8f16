using System.Numerics;
using Wreckway.Engine.Tests.Physics;
using Xunit;

namespace Wreckway.Engine.Tests;

/// <summary>
/// Two scenes loaded and left in turn in a real window, as a long session does with the menu and the
/// levels: what a left scene drew (meshes, textures, pictures) is freed on the graphics card and its
/// objects can be collected, while what outlives the switch keeps its copies.
/// </summary>
public sealed class SceneReleaseTests
{
    const int Busy = 1, Quiet = 2, Cycles = 5, FramesPerScene = 30;

    // Bodies that touch and come apart, renderers near and far, an effect, a textured material and a
    // picture of its own: every kind of thing that holds a copy on the graphics card or a contact.
    static void BuildBusy(Scene scene, int visit)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, -14);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50f, -120f, 0f);
        sun.AddComponent<Light>().CastShadows = true;
        var ground = Put("Ground", Primitives.Box(30, 1, 30), new Vector3(0, -0.5f, 0));
        ground.GameObject.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        for (int i = 0; i < 8; i++)
        {
            // Each visit makes its own meshes, as a level built from its document does.
            var box = Put($"Crate{visit}-{i}", Primitives.Box(1, 1, 1), new Vector3(i % 4 * 1.5f - 2f, 1.5f + i / 4 * 1.2f, i / 4 * 0.3f));
            box.GameObject.AddComponent<BoxCollider>().Size = Vector3.One;
            box.GameObject.AddComponent<Rigidbody>().Mass = 50f;
            box.GameObject.AddComponent<ContactCounter>();
            // Half of them go before the scene does: their contact pairs go back to the pool.
            if (i % 2 == 1) EngineObject.Destroy(box.GameObject, 0.4f);
        }
        var textured = Put("Sign", Primitives.Box(2, 1, 0.1f), new Vector3(0, 3, 4));
        textured.Material = new Material(Color.White) { Texture = new Texture(2, 2, new[] { Color.White, Color.Black, Color.Black, Color.White }) };
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0, 1, 0);
        sparks.Emit(20);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var rt = (RectTransform)GameObject.Create<RectTransform>("Card", canvas.Transform).Transform;
        rt.Place(new Vector2(0.1f, 0.1f), new Vector2(0.3f, 0.3f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var px = new byte[16 * 16 * 4];
        Array.Fill(px, (byte)200);
        rt.GameObject.AddComponent<Image>().Sprite = new Sprite(UiTexture.FromPixels($"card{visit}", 16, 16, px));
        _ = UiSystem.Current;
    }

    static void BuildQuiet(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        Put("Floor", Primitives.Plane(10, 10), Vector3.Zero);
    }

    static MeshRenderer Put(string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(new Color(0.7f, 0.5f, 0.3f));
        return r;
    }

    /// <summary>Weak handles on everything a scene made that would show a leak: its objects, meshes, colliders and pictures.</summary>
    static List<(WeakReference what, string name)> Handles(Scene scene)
    {
        var handles = new List<(WeakReference, string)>();
        foreach (var root in scene.roots)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                handles.Add((new WeakReference(r.GameObject), "object " + r.GameObject.Name));
                if (r.Mesh is { } m) handles.Add((new WeakReference(m), "mesh " + m.Name + " of " + r.GameObject.Name));
                if (r.Material?.Texture is { } t) handles.Add((new WeakReference(t), "texture of " + r.GameObject.Name));
            }
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
                handles.Add((new WeakReference(c), "collider of " + c.GameObject.Name));
            foreach (var i in root.GetComponentsInChildren<Image>(includeInactive: true))
                if (i.Sprite is { } s) handles.Add((new WeakReference(s.Texture), "picture " + s.Texture.Name));
        }
        return handles;
    }

    [WindowedFact]
    public void SceneLeftAgainAndAgain_FreesWhatItDrew_AndKeepsWhatSurvivesTheSwitch()
    {
        var counts = new List<(int meshes, int textures, int pictures)>();
        var survivors = new List<string>();
        var handles = new List<(WeakReference what, string name)>();
        Mesh kept = Primitives.Box(0.5f, 0.5f, 0.5f);
        object? keptGpu = null;
        bool keptLost = false;
        int visits = 0;
        VirtualCamera? follower = null;
        using var host = new WindowedHost(new WindowedHostOptions { MaxFrames = Cycles * 2 * FramesPerScene + 2, FixedTimeStep = true });
        host.FrameDrawn += h =>
        {
            if (h.FramesDrawn % FramesPerScene != 0) return;
            var scenes = Engine.Current.Scenes;
            if (scenes.ActiveScene.BuildIndex == Busy)
            {
                handles = Handles(scenes.ActiveScene);
                keptGpu ??= kept.Gpu;
                // A camera that outlives the scene, following something of it.
                follower!.Follow = scenes.ActiveScene.roots.First(r => r.Name.StartsWith("Crate")).Transform;
                scenes.LoadScene(Quiet);
                return;
            }
            // In the quiet scene, a while after the switch: what the busy one drew must be gone by now.
            counts.Add((GpuMesh.Live, GpuTexture.Live, UiTexture.LiveOnGpu));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            foreach (var (what, name) in handles)
                if (what.IsAlive) survivors.Add($"visit {visits}: {name}");
            if (!ReferenceEquals(kept.Gpu, keptGpu) || kept.Gpu is not GpuMesh { Handle.VertexCount: > 0 }) keptLost = true;
            scenes.LoadScene(Busy);
        };
        host.Run(h =>
        {
            var e = h.Engine;
            e.Scenes.Register(Busy, "Busy", s => BuildBusy(s, ++visits));
            e.Scenes.Register(Quiet, "Quiet", BuildQuiet);
            // Drawn in every scene: its copy must outlive every switch.
            var stays = new GameObject("Stays");
            stays.Transform.Position = new Vector3(0, 0.25f, -3);
            var r = stays.AddComponent<MeshRenderer>();
            r.Mesh = kept;
            r.Material = new Material(Color.White);
            follower = new GameObject("Follower").AddComponent<VirtualCamera>();
            follower.Transform.SetParent(stays.Transform);
            EngineObject.DontDestroyOnLoad(stays);
            e.Scenes.LoadScene(Busy);
        });

        Assert.True(counts.Count >= Cycles - 1, $"only {counts.Count} visits to the quiet scene");
        Assert.True(survivors.Count == 0, string.Join("\n", survivors.GroupBy(s => s[..s.IndexOf(":")]).Select(g => g.Key + ": " + g.Count() + " " + string.Join(", ", g.Take(60)))));
        Assert.False(keptLost, "the mesh drawn in every scene lost its copy on the graphics card");
        Assert.Null(follower!.Follow);
        // Every visit to the quiet scene holds the same copies: nothing piles up visit after visit.
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        Assert.True(counts[0].meshes >= 2, $"the quiet scene's own meshes should be on the card: {counts[0]}");
    }
}
