/*
 * Turns the scenery, object, camera and timeline blocks of a level document into live objects, and
 * stops with a LevelBuildException carrying the JSON path of the fault. Scenery is merged into
 * chunk meshes, with separate colliders for solid pieces. A level object goes through
 * CreateObject, ParentObject and AddComponents. Parents, component fields, aim targets and
 * activation targets are found by name, so what they refer to must be made first. BuildCamera
 * fills the camera dictionary that BuildTimeline reads, so cameras come before timelines, and
 * CheckIntro comes after both.
 */
using System.Numerics;
using UEngine;
using Wreckway.Engine;

public sealed partial class LevelBuilder
{
    // ----- scenery -----

    void BuildScenery()
    {
        if (doc.scenery.Count == 0) return;
        var group = Child("Scenery", Vector3.Zero, Quaternion.Identity);
        // One growing mesh per square of ground, keyed by cell, so that many pieces are drawn as
        // few objects. Colliders can't be merged this way and go under Solids one by one.
        var chunks = new Dictionary<(int, int), MeshBuilder>();
        var solids = new GameObject("Solids", group.Transform);
        CountScenery();
        // Entries alike in block, scale and both colours share one piece. Scale belongs in the key
        // because the mesh and its collider are made at that size; position and rotation don't, as
        // they are applied at each placement.
        var cache = new Dictionary<(string, Vector3, Color, Color), SceneryPiece>();
        for (int i = 0; i < doc.scenery.Count; i++)
        {
            var s = doc.scenery[i];
            var path = $"$.scenery[{i}]";
            if (!ContentRegistry.Scenery.Exists(s.block))
                throw new LevelBuildException(path + ".block", $"there is no building block \"{s.block}\" (blocks: {string.Join(", ", ContentRegistry.Scenery.Names)})");
            // Checked for a line with an end point too, although its bays are counted from its
            // length and not from repeat.
            if (s.repeat < 1) throw new LevelBuildException(path + ".repeat", "repeat must be 1 or more");
            if (s.scale.X <= 0 || s.scale.Y <= 0 || s.scale.Z <= 0) throw new LevelBuildException(path + ".scale", "the scale must be positive on every axis");
            var (dc, dc2) = ContentRegistry.Scenery.Defaults(s.block);
            var a = ReadColor(string.IsNullOrEmpty(s.color) ? dc : s.color, path + ".color");
            var b = ReadColor(string.IsNullOrEmpty(s.color2) ? dc2 : s.color2, path + ".color2");
            if (!cache.TryGetValue((s.block, s.scale, a, b), out var piece))
                cache[(s.block, s.scale, a, b)] = piece = ContentRegistry.Scenery.Make(s.block, s.scale, a, b);
            // Placements runs lazily, so its check for a too short line only happens while this
            // loop asks for pieces. That is why a check-only run still enters the loop and skips
            // inside it.
            foreach (var (at, rot) in Placements(s, path))
            {
                if (checkOnly) continue;
                var pos = OnGround(at);
                // Rotation first, then translation: the other order would swing the piece's
                // position around the origin. There is no scale here, since the piece was made at
                // its scale.
                var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                // Floor, not a bare cast, which rounds towards zero: quotients of -0.3 and 0.3
                // must land in cells -1 and 0, where a cast would put both in 0 and make that cell
                // twice as wide.
                var key = ((int)MathF.Floor(pos.X / ChunkSize), (int)MathF.Floor(pos.Z / ChunkSize));
                if (!chunks.TryGetValue(key, out var mb)) chunks[key] = mb = new MeshBuilder();
                // A cell that would pass the vertex limit is written out and restarted under the
                // same key, so one square may end up as several meshes.
                if (mb.VertexCount + piece.Mesh.VertexCount > Mesh.MaxVertices)
                {
                    FlushChunk(group, mb, key);
                    chunks[key] = mb = new MeshBuilder();
                }
                mb.Append(piece.Mesh, m);
                if (!s.solid) continue;
                // Solid scenery stands in the world like the ground it rests on: on its layer, so a car
                // running into a rock, a wreck or a building takes damage from it.
                var solid = new GameObject(s.block, solids.Transform) { Layer = GameLayers.Ground };
                // The collider gets the same spot and rotation as the drawn piece. It needs no
                // scale, because ColliderSize and ColliderCenter come from the piece made at that
                // scale.
                solid.Transform.SetLocalPositionAndRotation(pos, rot);
                var box = solid.AddComponent<BoxCollider>();
                box.Size = piece.ColliderSize;
                box.Center = piece.ColliderCenter;
            }
        }
        // Writes out what the loop left unfinished; without this, cells that never reached the
        // vertex limit would not be drawn.
        foreach (var (key, mb) in chunks) FlushChunk(group, mb, key);
    }

    /// <summary>Every repeat and fence bay counted before anything is built: a level places at most so many pieces.</summary>
    void CountScenery()
    {
        // A long, so that several huge repeat values can't wrap round to a small or negative total
        // and slip under the limit.
        long pieces = 0;
        for (int i = 0; i < doc.scenery.Count; i++)
        {
            var s = doc.scenery[i];
            if (s.to is { } end)
            {
                var d = end - s.position;
                d.Y = 0;
                // This count runs before the entries are checked, so scale.Z may still be zero or
                // negative here; the floor of 0.01 keeps the division valid.
                float bay = 2.5f * MathF.Max(s.scale.Z, 0.01f);
                pieces += Math.Max(1, (long)MathF.Round(d.Length() / bay));
            }
            else pieces += Math.Max(1, s.repeat);
            // Tested after each entry, so the path names the entry that crosses the limit. Exactly
            // the limit is still allowed.
            if (pieces > LevelLimits.ScenerySpread)
                throw new LevelBuildException($"$.scenery[{i}]", $"the scenery places more than the {LevelLimits.ScenerySpread} pieces a level may hold, repeats and fence bays counted");
        }
    }

    /// <summary>
    /// Numbers the chunk meshes across the whole build, which keeps their names apart when one cell
    /// is written out more than once.
    /// </summary>
    int flushed;

    void FlushChunk(GameObject group, MeshBuilder mb, (int, int) key)
    {
        if (mb.VertexCount == 0) return;
        var name = $"Scenery {key.Item1},{key.Item2} #{flushed++}";
        // The object keeps its default transform, because the vertices already hold their placed
        // positions.
        Draw(new GameObject(name, group.Transform), mb.ToMesh(name), Matte).Static = true;
    }

    /// <summary>Where a scenery entry puts its pieces: repeated by step, or a fence's bays from its start to its end.</summary>
    static IEnumerable<(Vector3 at, Quaternion rot)> Placements(SceneryBlock s, string path)
    {
        var rot = Quat.Euler(s.rotation);
        if (s.to is { } end)
        {
            var d = end - s.position;
            // Only the ground distance counts: the end's height is ignored, and each bay starts
            // from the height of s.position.
            d.Y = 0;
            float len = d.Length();
            // Also keeps a zero direction away from LookRotation below, as when both ends differ
            // only in height.
            if (len < 0.5f) throw new LevelBuildException(path + ".to", "the line is too short");
            float bay = 2.5f * s.scale.Z;
            int n = Math.Max(1, (int)MathF.Round(len / bay));
            var along = Quat.LookRotation(d, Vector3.UnitY);
            for (int k = 0; k < n; k++)
                yield return (s.position + d * ((k + 0.5f) / n), along);
            yield break;
        }
        // The first piece stands on the position itself: repeat 3 with a step of 4 along X gives
        // offsets 0, 4 and 8. The rotation is the same for each.
        for (int k = 0; k < s.repeat; k++) yield return (s.position + s.step * k, rot);
    }

    // ----- level objects -----

    GameObject CreateObject(ObjectBlock o, string path)
    {
        // The object is made directly under the level root and gets no position here; ParentObject
        // places it, once the object it may hang under exists.
        GameObject go;
        if (!string.IsNullOrEmpty(o.template))
        {
            var assets = Engine.Current.Assets;
            if (!assets.Exists(o.template)) throw new LevelBuildException(path + ".template", $"no template at address \"{o.template}\"");
            // Loaded as a plain object and then tested, so an asset of another kind is reported
            // with the path of the template field.
            if (assets.Load<object>(o.template) is not GameObject template)
                throw new LevelBuildException(path + ".template", $"the asset at \"{o.template}\" is not a template");
            go = EngineObject.Instantiate(template, root);
            go.Name = o.name;
        }
        else go = new GameObject(o.name, root);
        Name(go, o.name, path);
        // Written even for a template, whose own scale is replaced, while an empty tag or layer
        // leaves the template's value in place.
        go.Transform.LocalScale = o.scale;
        if (!string.IsNullOrEmpty(o.tag)) go.Tag = o.tag;
        if (!string.IsNullOrEmpty(o.layer)) go.Layer = ReadLayer(o.layer, 0, path + ".layer");
        if (o.mesh is { } mesh) AddMesh(go, mesh, path + ".mesh");
        if (o.collider is { } col) AddCollider(go, col, path + ".collider");
        if (o.body is { } body)
        {
            if (body.mass <= 0) throw new LevelBuildException(path + ".body.mass", "the mass must be above 0");
            // A template may bring its own Rigidbody, which is then reconfigured instead of joined
            // by a second one.
            var rb = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
            rb.Mass = body.mass;
            rb.IsKinematic = body.isKinematic;
            rb.UseGravity = body.useGravity;
        }
        return go;
    }

    /// <summary>
    /// Places an object made by CreateObject. Without a parent its position passes through
    /// OnGround; with one, the position is taken as written, relative to the parent.
    /// </summary>
    void ParentObject(GameObject go, ObjectBlock o, string path)
    {
        if (string.IsNullOrEmpty(o.parent))
        {
            go.Transform.SetLocalPositionAndRotation(OnGround(o.position), Quat.Euler(o.rotation));
            return;
        }
        var parent = ByName(o.parent) ?? throw new LevelBuildException(path + ".parent", $"no level object is named \"{o.parent}\"");
        // Walks from the wanted parent up to the top and refuses if it meets the object itself,
        // which would close a loop in the hierarchy. If A already hangs under B, then B asking for
        // A is caught at the second step; an object naming itself is caught at the first.
        for (var p = parent.Transform; p is not null; p = p.Parent)
            if (p == go.Transform) throw new LevelBuildException(path + ".parent", $"\"{o.parent}\" lies under \"{o.name}\" itself");
        go.Transform.SetParent(parent.Transform, false);
        // Set after the parent changes, because these values are meant in the new parent's space,
        // not the root's.
        go.Transform.SetLocalPositionAndRotation(o.position, Quat.Euler(o.rotation));
    }

    /// <summary>
    /// For the round shapes size.X is the diameter and size.Y the height, so a cylinder of size (2,
    /// 3, 2) has radius 1 and height 3. A sphere reads only X, a pin only Y, and the box alone uses
    /// Z.
    /// </summary>
    static void AddMesh(GameObject go, MeshBlock m, string path)
    {
        var color = ReadColor(m.color, path + ".color");
        var s = m.size;
        Mesh mesh = m.shape switch
        {
            "box" => Primitives.Box(s, color),
            "cylinder" => Primitives.Cylinder(s.X / 2, s.Y, 14, color),
            "sphere" => Primitives.Sphere(s.X / 2, 12, 8, color),
            "cone" => Primitives.Cone(s.X / 2, s.Y, 12, color),
            "capsule" => Primitives.Capsule(s.X / 2, s.Y, 10, 6, color),
            "pin" => Pin(s.Y, color),
            _ => throw new LevelBuildException(path + ".shape", $"\"{m.shape}\" is not one of box, cylinder, sphere, cone, capsule, pin"),
        };
        Material material = Satin;
        // A glowing mesh gets a material of its own, since setting emission on the shared Satin
        // would light up the other meshes that use it.
        if (!string.IsNullOrEmpty(m.emission)) material = new Material(Color.White) { Name = "Glow " + m.emission, Emission = ReadColor(m.emission, path + ".emission") };
        Draw(go, mesh, material, m.castShadows);
    }

    /// <summary>A bowling pin <paramref name="height"/> tall standing on y = 0 (centred on its middle), with two red bands at the neck.</summary>
    static Mesh Pin(float height, Color color)
    {
        // (height, radius) as fractions of the height, bottom to top.
        ReadOnlySpan<float> profile = [0f, 0.09f, 0.08f, 0.14f, 0.3f, 0.19f, 0.48f, 0.15f, 0.6f, 0.095f, 0.7f, 0.085f, 0.8f, 0.11f, 0.9f, 0.1f, 0.97f, 0.06f, 1f, 0f];
        var red = Color.Hex("#D8413A");
        var mb = new MeshBuilder();
        const int sides = 12;
        // Ten rings of (height, radius) pairs, joined by nine bands of twelve flat sides.
        int rings = profile.Length / 2;
        for (int r = 0; r + 1 < rings; r++)
        {
            // Fractions become lengths, and half the height is taken off to centre the pin. At
            // height 0.4 the second ring (0.08, 0.14) lies at y = -0.168 with radius 0.056.
            float y0 = profile[r * 2] * height - height / 2, r0 = profile[r * 2 + 1] * height;
            float y1 = profile[r * 2 + 2] * height - height / 2, r1 = profile[r * 2 + 3] * height;
            // Bands 4 and 6 span 0.6 to 0.7 and 0.8 to 0.9 of the height. The indexes follow the
            // profile's order, so a ring added below them moves the red.
            mb.CurrentColor = r is 4 or 6 ? red : color;
            for (int k = 0; k < sides; k++)
            {
                float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
                var p00 = new Vector3(MathF.Cos(a0) * r0, y0, MathF.Sin(a0) * r0);
                var p01 = new Vector3(MathF.Cos(a1) * r0, y0, MathF.Sin(a1) * r0);
                var p10 = new Vector3(MathF.Cos(a0) * r1, y1, MathF.Sin(a0) * r1);
                var p11 = new Vector3(MathF.Cos(a1) * r1, y1, MathF.Sin(a1) * r1);
                // The direction through the middle of the side, 15 degrees for the first of the
                // twelve.
                var outward = new Vector3(MathF.Cos((a0 + a1) / 2), 0, MathF.Sin((a0 + a1) / 2));
                // The last ring has radius 0, so its two upper corners fall together at the tip; a
                // quad there would have a side of no length, hence the triangle.
                if (r1 > 0) mb.FlatQuad(p00, p10, p11, p01, outward + Vector3.UnitY * 0.1f);
                else mb.FlatTriangle(p00, p10, p01, outward + Vector3.UnitY);
            }
        }
        // The base.
        mb.CurrentColor = color;
        // Closes the bottom with a fan of triangles from the centre out to the first ring, facing
        // down.
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides, r0 = profile[1] * height;
            mb.FlatTriangle(new Vector3(0, -height / 2, 0), new Vector3(MathF.Cos(a0) * r0, -height / 2, MathF.Sin(a0) * r0), new Vector3(MathF.Cos(a1) * r0, -height / 2, MathF.Sin(a1) * r0), -Vector3.UnitY);
        }
        return mb.ToMesh("Pin");
    }

    /// <summary>
    /// Adds a new collider even when a template already has one, unlike the Rigidbody and the
    /// listed components, which are reused.
    /// </summary>
    static void AddCollider(GameObject go, ColliderBlock c, string path)
    {
        Collider col;
        switch (c.shape)
        {
            case "box":
                if (c.size.X <= 0 || c.size.Y <= 0 || c.size.Z <= 0) throw new LevelBuildException(path + ".size", "a box needs a positive size on every axis");
                var box = go.AddComponent<BoxCollider>();
                box.Size = c.size;
                col = box;
                break;
            case "sphere":
                if (c.radius <= 0) throw new LevelBuildException(path + ".radius", "a sphere needs a positive radius");
                var sphere = go.AddComponent<SphereCollider>();
                sphere.Radius = c.radius;
                col = sphere;
                break;
            case "capsule":
                // The height includes both round ends, so it can't be less than the diameter:
                // radius 0.5 allows a height of 1 but not 0.9.
                if (c.radius <= 0 || c.height < 2 * c.radius) throw new LevelBuildException(path + ".height", "a capsule needs a positive radius and a height of at least twice it");
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.Radius = c.radius;
                capsule.Height = c.height;
                col = capsule;
                break;
            default:
                throw new LevelBuildException(path + ".shape", $"\"{c.shape}\" is not one of box, sphere, capsule");
        }
        // Common to the three shapes; the default case throws, so a collider has been made by this
        // point.
        col.Center = c.center;
        col.IsTrigger = c.isTrigger;
    }

    void AddComponents(GameObject go, ObjectBlock o, string path)
    {
        // Blocks apply in document order. Two blocks of the same type on one object both reach the
        // same component, because the second finds the one the first added, and its fields are set
        // over the earlier ones.
        for (int i = 0; i < o.components.Count; i++)
        {
            var block = o.components[i];
            var at = $"{path}.components[{i}]";
            var type = LevelComponents.LevelComponentType(block.type, at + ".type");
            // A template's own component of the type is configured rather than doubled.
            var c = go.GetComponent(type) ?? go.AddComponent(type);
            // ByName is handed over to resolve fields that refer to other level objects, so those
            // must be made and named before this runs.
            LevelComponents.SetFields(c, block.fields, at + ".fields", ByName);
        }
    }

    // ----- cameras and timelines -----

    readonly Dictionary<string, (VirtualCamera cam, ShotDolly? dolly)> cameras = new(StringComparer.Ordinal);

    void BuildCamera(CameraBlock c, string path)
    {
        // A path with points overrides position: the camera starts at the first point.
        var start = c.path is { Length: > 0 } p ? p[0] : c.position;
        var go = Child(c.name, OnGround(start), Quaternion.Identity);
        Name(go, c.name, path);
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = 0; // shown by timelines and triggers, never by priority alone
        cam.FieldOfView = c.fieldOfView;
        cam.AimDamping = 0f;
        cam.LookAtOffset = Vector3.Zero;
        if (!string.IsNullOrEmpty(c.lookAt))
        {
            var target = ByName(c.lookAt) ?? throw new LevelBuildException(path + ".lookAt", $"no level object is named \"{c.lookAt}\"");
            cam.LookAt = target.Transform;
        }
        else if (c.lookAtPoint is { } point)
        {
            // The camera aims at a transform, so a bare point needs an empty object to stand for
            // it. It hangs on the root and not on the camera, or it would move along with the
            // shot.
            var marker = new GameObject(c.name + " Aim", root);
            marker.Transform.LocalPosition = OnGround(point);
            cam.LookAt = marker.Transform;
        }
        else throw new LevelBuildException(path, "a camera needs lookAt (an object's name) or lookAtPoint");
        go.Transform.LookAt(cam.LookAt.Position);
        ShotDolly? dolly = null;
        // A rail takes at least two points; a path of one only sets where the camera stands, and
        // its dolly stays null.
        if (c.path is { Length: > 1 } points)
        {
            // The path is in world space: the rail hangs on the level root, not on the moving camera.
            var rail = new GameObject(c.name + " Rail", root);
            var railPath = rail.AddComponent<WaypointPath>();
            // The waypoints go through OnGround just like the start, so the rail begins where the
            // camera was put.
            railPath.Waypoints = points.Select(OnGround).ToArray();
            dolly = go.AddComponent<ShotDolly>();
            dolly.path = railPath;
            dolly.ease = c.ease;
        }
        // BuildTimeline finds its shots under this name.
        cameras[c.name] = (cam, dolly);
    }

    void BuildTimeline(TimelineBlock t, string path)
    {
        var go = Child(t.name, Vector3.Zero, Quaternion.Identity);
        Name(go, t.name, path);
        var asset = new TimelineAsset(t.name);
        // With a duration of 0 or less no fixed length is set on the asset.
        if (t.duration > 0) asset.FixedDuration = t.duration;
        var player = go.AddComponent<TimelinePlayer>();
        player.Asset = asset;
        // Tracks are added in document order, and CheckIntro relies on that order when it looks at
        // the second one.
        for (int i = 0; i < t.tracks.Count; i++)
        {
            var tr = t.tracks[i];
            var at = $"{path}.tracks[{i}]";
            switch (tr.kind)
            {
                case "camera":
                    var cams = asset.Add(new CameraTrack { Name = string.IsNullOrEmpty(tr.name) ? "Camera" : tr.name });
                    for (int k = 0; k < tr.clips.Count; k++)
                    {
                        var clip = tr.clips[k];
                        var cp = $"{at}.clips[{k}]";
                        if (!cameras.TryGetValue(clip.camera, out var shot)) throw new LevelBuildException(cp + ".camera", $"no camera is named \"{clip.camera}\"");
                        if (clip.duration <= 0) throw new LevelBuildException(cp + ".duration", "a shot needs a duration above 0");
                        if (clip.start < 0) throw new LevelBuildException(cp + ".start", "a shot cannot start before 0");
                        cams.AddShot(shot.cam, clip.start, clip.duration);
                        // A camera on a rail is also told the player and the span of each of its
                        // clips: shots starting at 0 for 3 and at 8 for 2 leave the pairs (0, 3)
                        // and (8, 2) in its list.
                        if (shot.dolly is { } d)
                        {
                            d.player = player;
                            d.shots.Add(new Vector2(clip.start, clip.duration));
                        }
                    }
                    break;
                case "signal":
                    var signals = asset.Add(new SignalTrack { Name = string.IsNullOrEmpty(tr.name) ? "Signals" : tr.name });
                    for (int k = 0; k < tr.signals.Count; k++)
                    {
                        var s = tr.signals[k];
                        if (string.IsNullOrEmpty(s.@event)) throw new LevelBuildException($"{at}.signals[{k}].event", "a signal needs an event name");
                        if (s.time < 0) throw new LevelBuildException($"{at}.signals[{k}].time", "a signal cannot come before 0");
                        // The lambda runs later, when playback reaches the signal. It holds the
                        // name itself and not the block, so a later change to the block can't
                        // alter which event is raised.
                        var name = s.@event;
                        signals.At(s.time, () => EventManager.Instance.TriggerEvent(name));
                    }
                    break;
                case "activation":
                    var act = asset.Add(new ActivationTrack { Name = string.IsNullOrEmpty(tr.name) ? "Activation" : tr.name });
                    // An empty value means revert; an unknown word is refused instead of falling
                    // back to it.
                    act.PostPlayback = tr.afterwards switch
                    {
                        "" or "revert" => ActivationPostPlayback.Revert,
                        "active" => ActivationPostPlayback.Active,
                        "inactive" => ActivationPostPlayback.Inactive,
                        "keep" => ActivationPostPlayback.LeaveAsIs,
                        _ => throw new LevelBuildException(at + ".afterwards", $"\"{tr.afterwards}\" is not one of revert, active, inactive, keep"),
                    };
                    var target = ByName(tr.target) ?? throw new LevelBuildException(at + ".target", $"no level object is named \"{tr.target}\"");
                    for (int k = 0; k < tr.clips.Count; k++)
                    {
                        if (tr.clips[k].duration <= 0) throw new LevelBuildException($"{at}.clips[{k}].duration", "a span needs a duration above 0");
                        act.AddSpan(tr.clips[k].start, tr.clips[k].duration);
                    }
                    // The target is bound on the player, not stored in the track.
                    player.SetGenericBinding(act, target);
                    break;
                default:
                    throw new LevelBuildException(at + ".kind", $"\"{tr.kind}\" is not one of camera, signal, activation");
            }
        }
    }

    /// <summary>
    /// An intro is optional, but a named one must be an object with a TimelinePlayer, so this can
    /// only pass once the timelines are built.
    /// </summary>
    void CheckIntro()
    {
        if (string.IsNullOrEmpty(doc.intro)) return;
        var go = ByName(doc.intro) ?? throw new LevelBuildException("$.intro", $"no timeline is named \"{doc.intro}\"");
        var player = go.GetComponent<TimelinePlayer>() ?? throw new LevelBuildException("$.intro", $"\"{doc.intro}\" is not a timeline");
        var tracks = player.Asset!.Tracks;
        // Index 1 is the second track in document order: signal then camera passes, while camera
        // then signal, or a lone camera track, is refused.
        if (tracks.Count < 2 || tracks[1] is not CameraTrack)
            throw new LevelBuildException("$.intro", $"the intro \"{doc.intro}\" must have a camera track as its second track");
    }
}
