/*
 * Builds three level pieces in code and registers a builder for each: the shattered pin, the cow
 * and the end gate. For the cow, Part creates nested child transforms and Draw gives them meshes.
 * The names passed to Part also form the paths that the curves in BuildController address, such as
 * Model/Body/LegFL, so a renamed or moved part has to be changed in both places. The controller is
 * made on first use and kept in a static field, so all cows are given the same one.
 */
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Templates of the level objects that level documents place by address: the broken pin's pieces,
/// a walking cow with its animation controller, and the end gate with its save point.
/// </summary>
public static class LevelObjects
{
    public const string PinPiecesAddress = "Level/PinPieces";
    public const string AnimalAddress = "Level/Animal";
    public const string EndTriggerAddress = "Level/EndTrigger";

    static readonly Color PinWhite = Color.Hex("#F6F3EC"), PinRed = Color.Hex("#D8413A");
    static readonly Color Hide = Color.Hex("#F4F1EA"), Patch = Color.Hex("#2B2B30"), Snout = Color.Hex("#E9A3A0"), Hoof = Color.Hex("#3A2E28"), Horn = Color.Hex("#E8DDC4");

    public static void Register(Engine engine)
    {
        engine.Assets.RegisterTemplate(PinPiecesAddress, BuildPinPieces);
        engine.Assets.RegisterTemplate(AnimalAddress, BuildAnimal);
        engine.Assets.RegisterTemplate(EndTriggerAddress, BuildEndTrigger);
    }

    /// <summary>
    /// The end gate, 14 m across a road and facing +z: a trigger volume with a <see cref="LevelEndTrigger"/>,
    /// and as its first child the save point, a gold emblem facing the driver over the road, 2.3 m up, inside its own
    /// volume. Driving through plays the save point's sound, and the end gate makes it swell and vanish.
    /// </summary>
    static GameObject BuildEndTrigger()
    {
        GameLayers.Define();
        var root = GameObject.CreateTemplate("EndTrigger");
        root.Layer = GameLayers.Trigger;
        var gate = root.AddComponent<BoxCollider>();
        // Centred 2.5 m up, the box covers the road from the ground to 5 m and 1.5 m before and
        // behind the gate's origin.
        gate.Size = new Vector3(14f, 5f, 3f);
        gate.Center = new Vector3(0, 2.5f, 0);
        gate.IsTrigger = true;
        root.AddComponent<LevelEndTrigger>();

        // The save point is an object of its own, so its trigger component has its own collider.
        // It sits at the root's origin with a box of the same size, so the two volumes coincide
        // and a vehicle enters both together. If the gate's size changes, change this one too.
        var save = new GameObject("SavePoint", root.Transform) { Layer = GameLayers.Trigger };
        var zone = save.AddComponent<BoxCollider>();
        zone.Size = new Vector3(14f, 5f, 3f);
        zone.Center = new Vector3(0, 2.5f, 0);
        zone.IsTrigger = true;
        save.AddComponent<SavePointTrigger>();

        var emblem = new GameObject("Emblem", save.Transform);
        emblem.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        var gold = new Material(Color.White) { Emission = Color.Hex("#A07000"), Specular = 0.5f };
        var face = new MeshBuilder();
        // A coin standing on its edge: the rim, a white face each side and a gold star on both.
        face.Append(Primitives.Cylinder(1.1f, 0.22f, 20, Color.Hex("#FFC531")), Matrix4x4.CreateRotationX(MathF.PI / 2));
        // The cylinders are turned so that their axis runs along z. This disc is narrower than the
        // gold one (0.86 against 1.1) but thicker (0.26 against 0.22), so it shows on both sides
        // and leaves a gold rim 0.24 wide. The star, 0.3 thick, stands out from it in the same
        // way.
        face.Append(Primitives.Cylinder(0.86f, 0.26f, 20, Color.Hex("#FFF6D8")), Matrix4x4.CreateRotationX(MathF.PI / 2));
        var star = Primitives.Extrude(StarOutline(0.72f, 0.3f), 0.3f, Color.Hex("#FFB000"));
        face.Append(star, Matrix4x4.Identity);
        var r = emblem.AddComponent<MeshRenderer>();
        r.Mesh = face.ToMesh("SavePointEmblem");
        r.Material = gold;
        return root;
    }

    /// <summary>A five-pointed star in the x-y plane, point up.</summary>
    static Vector2[] StarOutline(float outer, float inner)
    {
        var p = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten points 36 degrees apart, starting at 90 degrees and running anticlockwise; even
            // ones lie on the outer radius, odd ones on the inner. With 0.72 and 0.3, point 0 is
            // (0, 0.72), the tip, and point 1 lies at 126 degrees, about (-0.18, 0.24).
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            p[i] = new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        return p;
    }

    /// <summary>
    /// This is a property, not a field: each read creates a new material, so every drawn part gets
    /// its own and changing one leaves the rest alone.
    /// </summary>
    static Material Satin => new(Color.White) { Specular = 0.25f };

    static MeshRenderer Draw(GameObject go, Mesh mesh)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Satin;
        return r;
    }

    /// <summary>The pieces of a shattered pin: chunks of the body and the neck, each with its own body.</summary>
    static GameObject BuildPinPieces()
    {
        GameLayers.Define();
        var root = GameObject.CreateTemplate("PinPieces");
        (Vector3 at, Vector3 size, bool red)[] chunks =
        {
            (new(0, -0.8f, 0), new(0.5f, 0.5f, 0.5f), false),
            (new(0.2f, -0.3f, 0.1f), new(0.55f, 0.45f, 0.4f), false),
            (new(-0.2f, -0.25f, -0.1f), new(0.45f, 0.5f, 0.45f), false),
            (new(0, 0.25f, 0), new(0.35f, 0.3f, 0.35f), true),
            (new(0.05f, 0.6f, 0.05f), new(0.25f, 0.35f, 0.25f), false),
            (new(-0.05f, 0.95f, 0), new(0.22f, 0.25f, 0.22f), false),
        };
        // The root has no body of its own: each of the six pieces is a separate 1.5 kg body and
        // can fly off alone. The chunk heights run from -0.8 to 0.95, so the root's origin lies
        // near the pin's middle, not at its foot.
        for (int i = 0; i < chunks.Length; i++)
        {
            var c = chunks[i];
            var piece = new GameObject("Piece" + i, root.Transform) { Layer = GameLayers.Prop };
            piece.Transform.LocalPosition = c.at;
            // The angles come from the index and not from chance, so the heap looks the same every
            // time. Piece 0 is unturned; piece 2 gets 46, 94 and 22 degrees.
            piece.Transform.LocalRotation = Quat.Euler(i * 23f, i * 47f, i * 11f);
            Draw(piece, Primitives.Box(c.size, c.red ? PinRed : PinWhite));
            // Sits on the same object as the mesh, so it turns with the piece and fits the drawn
            // box exactly.
            piece.AddComponent<BoxCollider>().Size = c.size;
            piece.AddComponent<Rigidbody>().Mass = 1.5f;
        }
        return root;
    }

    /// <summary>
    /// A low-poly cow facing +z: body, head with horns and snout, four legs hinged at the hips and a
    /// tail, walking with an animation controller ("speed" paces the walk, "Hit" knocks it flat).
    /// </summary>
    static GameObject BuildAnimal()
    {
        GameLayers.Define();
        var root = GameObject.CreateTemplate("Animal");
        root.Layer = GameLayers.Prop;
        // The clips animate what lies below this node and never the root, so the walk's bobbing
        // does not compete with the rigidbody that moves the root.
        var model = Part(root.Transform, "Model", Vector3.Zero);
        // The walk clip sets this position outright, with 1.05 as its low point. Change the height
        // here and in the clip together, or the body will jump when the walk starts.
        var body = Part(model, "Body", new Vector3(0, 1.05f, 0));
        Draw(body.GameObject, Primitives.RoundedBox(new Vector3(0.8f, 0.72f, 1.5f), 0.12f, 1, Hide));
        // The body is 0.4 m wide to each side. A patch 0.02 thick at 0.405 reaches 0.415, so it
        // stands 0.015 m out of the hide and stays visible; the other patches work the same way.
        Draw(Part(body, "PatchL", new Vector3(-0.405f, 0.06f, -0.15f)).GameObject, Primitives.Box(0.02f, 0.4f, 0.55f, Patch));
        Draw(Part(body, "PatchR", new Vector3(0.405f, 0.1f, 0.25f)).GameObject, Primitives.Box(0.02f, 0.35f, 0.45f, Patch));
        Draw(Part(body, "PatchTop", new Vector3(0.05f, 0.365f, -0.35f)).GameObject, Primitives.Box(0.4f, 0.02f, 0.4f, Patch));
        Draw(Part(body, "Udder", new Vector3(0, -0.4f, -0.35f)).GameObject, Primitives.Box(0.3f, 0.14f, 0.3f, Snout));

        // An empty pivot at the front of the body. The clips turn it, and the head with all its
        // parts follows.
        var neck = Part(body, "Neck", new Vector3(0, 0.15f, 0.72f));
        var head = Part(neck, "Head", new Vector3(0, 0.2f, 0.25f));
        Draw(head.GameObject, Primitives.RoundedBox(new Vector3(0.46f, 0.46f, 0.5f), 0.08f, 1, Hide));
        Draw(Part(head, "Snout", new Vector3(0, -0.1f, 0.3f)).GameObject, Primitives.RoundedBox(new Vector3(0.4f, 0.26f, 0.16f), 0.05f, 1, Snout));
        Draw(Part(head, "EyePatch", new Vector3(0.232f, 0.06f, 0.06f)).GameObject, Primitives.Box(0.02f, 0.18f, 0.2f, Patch));
        foreach (var side in new[] { -1f, 1f })
        {
            Draw(Part(head, side < 0 ? "HornL" : "HornR", new Vector3(side * 0.2f, 0.3f, -0.05f)).GameObject, Primitives.Cone(0.05f, 0.18f, 6, Horn));
            // The hit clip reaches the ears by these two names, so they have to match its paths.
            var ear = Part(head, side < 0 ? "EarL" : "EarR", new Vector3(side * 0.3f, 0.12f, -0.08f));
            Draw(ear.GameObject, Primitives.Box(0.18f, 0.06f, 0.12f, Hide));
        }
        foreach (var (name, at) in Legs)
        {
            // The hip is an empty pivot and the leg hangs 0.34 m below it, so turning the hip
            // swings the leg from its top end. From the body's 1.05 m the offsets lead down to a
            // hoof whose underside is 0.03 m above the root's origin.
            var hip = Part(body, name, at);
            var leg = Part(hip, "Shin", new Vector3(0, -0.34f, 0));
            Draw(leg.GameObject, Primitives.Box(0.17f, 0.62f, 0.17f, Hide));
            Draw(Part(leg, "Hoof", new Vector3(0, -0.33f, 0)).GameObject, Primitives.Box(0.19f, 0.1f, 0.19f, Hoof));
        }
        var tail = Part(body, "Tail", new Vector3(0, 0.25f, -0.76f));
        Draw(Part(tail, "Rope", new Vector3(0, -0.25f, -0.03f)).GameObject, Primitives.Box(0.06f, 0.5f, 0.06f, Hide));
        Draw(Part(tail, "Tuft", new Vector3(0, -0.52f, -0.03f)).GameObject, Primitives.Box(0.1f, 0.12f, 0.1f, Patch));

        var box = root.AddComponent<BoxCollider>();
        // Takes in the body and most of the legs and reaches forward into the head: z runs from
        // -0.85 to 1.15 and y from 0.055 to 1.505. The snout and the horns stick out of it and do
        // not collide.
        box.Size = new Vector3(0.85f, 1.45f, 2.0f);
        box.Center = new Vector3(0, 0.78f, 0.15f);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 180f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation; // upright while it walks; a hit sets it free
        var anim = root.AddComponent<Animator>();
        anim.controller = AnimalController;
        var animal = root.AddComponent<Obstacle_Animal>();
        animal.torqueVolume = new Vector3(2.5f, 1f, 4f);
        return root;
    }

    /// <summary>
    /// Hip positions relative to the body. The names are used in the clip paths, and the walk pairs
    /// them diagonally: LegFL with LegBR, LegFR with LegBL.
    /// </summary>
    static readonly (string name, Vector3 at)[] Legs =
    {
        ("LegFL", new Vector3(-0.26f, -0.3f, 0.55f)),
        ("LegFR", new Vector3(0.26f, -0.3f, 0.55f)),
        ("LegBL", new Vector3(-0.26f, -0.3f, -0.55f)),
        ("LegBR", new Vector3(0.26f, -0.3f, -0.55f)),
    };

    /// <summary>
    /// Returns the new transform so that it can serve as the parent of the next part. The position
    /// is relative to the parent, so moving a part moves everything hung on it.
    /// </summary>
    static Transform Part(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    /// <summary>
    /// Null until AnimalController is first read. After that the same instance is handed out, so
    /// treat it as read-only once built.
    /// </summary>
    static AnimatorController? animalController;

    /// <summary>The cow's controller: a looping walk paced by "speed", and a hit reaction it stays in.</summary>
    public static AnimatorController AnimalController => animalController ??= BuildController();

    static AnimatorController BuildController()
    {
        const float stride = 1.1f;
        // Swings a joint about x from one side to the other and back within a stride. With 24
        // degrees the keys are 24 at 0 s, -24 at 0.55 s and 24 at 1.1 s; first and last are equal,
        // so the loop has no jump. The opposite flag flips the sign, which puts the leg half a
        // stride out of step.
        AnimationCurve3 Swing(string path, float degrees, bool opposite)
        {
            float a = opposite ? -degrees : degrees;
            return new AnimationCurve3(path, AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0, new Vector3(a, 0, 0)), new AnimationKey(stride / 2, new Vector3(-a, 0, 0)), new AnimationKey(stride, new Vector3(a, 0, 0)));
        }
        // Diagonal legs move together. The body rises 4 cm twice per stride, at 0.275 s and 0.825
        // s, once for each pair's step, while the neck nods and the tail sweeps only once. Each
        // curve ends on its starting value so that the clip loops smoothly.
        var walk = new AnimationClip("Walk", stride, loop: true,
            Swing("Model/Body/LegFL", 24, false),
            Swing("Model/Body/LegBR", 24, false),
            Swing("Model/Body/LegFR", 24, true),
            Swing("Model/Body/LegBL", 24, true),
            new AnimationCurve3("Model/Body", AnimatedProperty.LocalPosition,
                new AnimationKey(0, new Vector3(0, 1.05f, 0)), new AnimationKey(stride / 4, new Vector3(0, 1.09f, 0)),
                new AnimationKey(stride / 2, new Vector3(0, 1.05f, 0)), new AnimationKey(stride * 3 / 4, new Vector3(0, 1.09f, 0)),
                new AnimationKey(stride, new Vector3(0, 1.05f, 0))),
            new AnimationCurve3("Model/Body/Neck", AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0, new Vector3(4, 0, 0)), new AnimationKey(stride / 2, new Vector3(14, 0, 0)), new AnimationKey(stride, new Vector3(4, 0, 0))),
            new AnimationCurve3("Model/Body/Tail", AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0, new Vector3(10, 0, -18)), new AnimationKey(stride / 2, new Vector3(10, 0, 18)), new AnimationKey(stride, new Vector3(10, 0, -18))));
        // The hit: the head snaps back, the legs kick out stiff and the tail flies up, then it stays so.
        var hit = new AnimationClip("Hit", 0.5f, loop: false,
            new AnimationCurve3("Model/Body/Neck", AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0, new Vector3(4, 0, 0)), new AnimationKey(0.15f, new Vector3(-45, 0, 12)), new AnimationKey(0.5f, new Vector3(-30, 0, 20))),
            Kick("Model/Body/LegFL", -50, -20), Kick("Model/Body/LegFR", -50, 20),
            Kick("Model/Body/LegBL", 50, -20), Kick("Model/Body/LegBR", 50, 20),
            new AnimationCurve3("Model/Body/Tail", AnimatedProperty.LocalEulerAngles,
                new AnimationKey(0, new Vector3(10, 0, 0)), new AnimationKey(0.2f, new Vector3(-70, 0, 0)), new AnimationKey(0.5f, new Vector3(-50, 0, 10))),
            new AnimationCurve3("Model/Body/Neck/Head/EarL", AnimatedProperty.LocalEulerAngles, new AnimationKey(0, Vector3.Zero), new AnimationKey(0.2f, new Vector3(0, 0, 50))),
            new AnimationCurve3("Model/Body/Neck/Head/EarR", AnimatedProperty.LocalEulerAngles, new AnimationKey(0, Vector3.Zero), new AnimationKey(0.2f, new Vector3(0, 0, -50))));
        // The parameter names come from constants in Obstacle_Animal, so the component and the
        // controller cannot drift apart. The speed starts at 1, which leaves the walk at its
        // normal pace until a script sets it.
        var c = new AnimatorController("Cow")
            .AddParameter(Obstacle_Animal.SpeedParameter, AnimatorParameterType.Float, 1f)
            .AddParameter(Obstacle_Animal.HitParameter, AnimatorParameterType.Trigger);
        // Only the walk is tied to the speed parameter; the hit state names none, so a slow cow is
        // not knocked over in slow motion.
        c.AddState(new AnimatorState("Walk", walk) { SpeedParameter = Obstacle_Animal.SpeedParameter });
        c.AddState(new AnimatorState("Hit", hit));
        // The source state is null, so the transition is not tied to Walk. It is the only one in
        // the controller: nothing leads out of Hit, which is why the cow stays in its final pose.
        c.AddTransition(new AnimatorTransition(null, "Hit", new AnimatorCondition(Obstacle_Animal.HitParameter, AnimatorConditionMode.If)) { Duration = 0.08f });
        return c;
    }

    /// <summary>
    /// The leg flies out within 0.2 s and settles by 0.5 s with a little less pitch and a little
    /// more roll. For LegFL with -50 and -20 it ends at -40 and -24. A negative pitch throws a leg
    /// forward, a positive one backward.
    /// </summary>
    static AnimationCurve3 Kick(string path, float pitch, float roll) =>
        new(path, AnimatedProperty.LocalEulerAngles,
            new AnimationKey(0, Vector3.Zero), new AnimationKey(0.2f, new Vector3(pitch, 0, roll)), new AnimationKey(0.5f, new Vector3(pitch * 0.8f, 0, roll * 1.2f)));
}
