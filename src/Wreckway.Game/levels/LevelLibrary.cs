using System.Text.RegularExpressions;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// The level documents of content/levels and the scenes they make. Catalogue entries name their
/// level (`level`, the file name without ".json") and the build index it is played at
/// (`sceneIndex`). A document that cannot be read or built is logged once, in one line naming its
/// file and the JSON path of the fault; its level is then unavailable and the game goes on.
/// </summary>
public static partial class LevelLibrary
{
    public const string Folder = "levels";

    /// <summary>The root object every level scene is built under.</summary>
    public const string RootName = "Level";

    [GeneratedRegex("^[a-z0-9][a-z0-9-]*$")]
    private static partial Regex LevelNamePattern();

    static readonly Dictionary<string, string?> faults = new(StringComparer.Ordinal); // level -> null when it builds
    static readonly Dictionary<int, string> scenes = new();

    static LevelLibrary() => Engine.EngineReplaced += () => { faults.Clear(); scenes.Clear(); };

    public static string FileOf(string level) => $"{Folder}/{level}.json";

    /// <summary>Reads a document strictly; a fault is a <see cref="LevelBuildException"/> with its file set.</summary>
    public static LevelDocument Read(string level)
    {
        if (!LevelNamePattern().IsMatch(level))
            throw new LevelBuildException("$", $"\"{level}\" is not a level name (lower-case letters, digits and dashes)") { File = FileOf(level) };
        var file = ContentPaths.Resolve(FileOf(level));
        string json;
        try
        {
            if (!File.Exists(file)) throw new LevelBuildException("$", "the file is missing") { File = FileOf(level) };
            json = DataFile.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelBuildException("$", e.Message, e) { File = FileOf(level) };
        }
        return Parse(level, json);
    }

    /// <summary>Reads a document's text strictly (an unknown or mistyped member is a fault at its path).</summary>
    public static LevelDocument Parse(string level, string json)
    {
        try
        {
            return JsonRecord.FromJsonStrict<LevelDocument>(json, everyMember: false, LevelLimits.Reading);
        }
        catch (JsonRecordException e)
        {
            int colon = e.Message.IndexOf(": ", StringComparison.Ordinal);
            bool pathFirst = colon > 0 && e.Message.StartsWith('$');
            throw new LevelBuildException(pathFirst ? e.Message[..colon] : "$", pathFirst ? e.Message[(colon + 2)..] : e.Message, e) { File = FileOf(level) };
        }
    }

    /// <summary>Builds a document under a new root object in the active scene (or under <paramref name="parent"/>).</summary>
    /// <remarks>With <paramref name="playable"/> (the levels of the catalogue) a level that builds but cannot be played is a fault too.</remarks>
    /// <remarks><paramref name="checkOnly"/>: see <see cref="LevelBuilder.Build"/>.</remarks>
    public static GameObject Build(string level, LevelDocument doc, Transform? parent = null, bool playable = false, bool checkOnly = false)
    {
        var root = parent is null ? new GameObject(RootName) : new GameObject(RootName, parent);
        try
        {
            LevelBuilder.Build(doc, root.Transform, playable, checkOnly);
            return root;
        }
        catch (LevelBuildException e)
        {
            e.File = FileOf(level);
            EngineObject.DestroyImmediate(root);
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineObject.DestroyImmediate(root);
            throw Unforeseen(level, e);
        }
    }

    /// <summary>
    /// Whether the level reads and builds. The first answer reads the document and builds it into a
    /// template that never runs (so every name and member is checked; the scenery is read but not
    /// merged into meshes), then forgets the copy; a fault is logged then, once.
    /// </summary>
    public static bool Check(string level) => Fault(level) is null;

    /// <summary>The logged fault of a level, or null when it reads and builds.</summary>
    public static string? Fault(string level)
    {
        if (faults.TryGetValue(level, out var known)) return known;
        string? fault = null;
        try
        {
            var doc = Read(level);
            LevelLook.Read(doc.environment, "$.environment");
            var holder = GameObject.CreateTemplate("LevelCheck " + level);
            try
            {
                Build(level, doc, holder.Transform, playable: true, checkOnly: true);
            }
            finally
            {
                EngineObject.DestroyImmediate(holder);
            }
        }
        catch (LevelBuildException e)
        {
            fault = Describe(e);
            Log.Info(fault);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else building it threw: this level cannot be used, the others still can.
            fault = Describe(Unforeseen(level, e));
            Log.Info(fault);
        }
        faults[level] = fault;
        return fault;
    }

    static LevelBuildException Unforeseen(string level, Exception e) =>
        new("$", $"building it failed ({e.GetType().Name}: {e.Message})", e) { File = FileOf(level) };

    /// <summary>The one log line of a fault: the file, the JSON path and the problem.</summary>
    public static string Describe(LevelBuildException e) => $"level content/{Log.Clip(e.File)} cannot be used: {Log.Clip(e.JsonPath)}: {Log.Clip(e.Problem, 600)}";

    /// <summary>Whether catalogue entry <paramref name="info"/> can be played: it names a level, its scene exists and its document reads and builds.</summary>
    public static bool IsAvailable(LevelProfileInfo info)
    {
        var engine = Engine.Current;
        if (!engine.Scenes.Has(info.sceneIndex)) return false;
        if (string.IsNullOrEmpty(info.level)) return false;
        return scenes.TryGetValue(info.sceneIndex, out var level) && level == info.level && Check(level);
    }

    /// <summary>Registers the scene of every catalogue entry that names a level, at its build index.</summary>
    public static void RegisterScenes(Engine engine, LevelProfile catalogue)
    {
        for (int i = 0; i < catalogue.levelProfileInfos.Count; i++)
        {
            var info = catalogue.levelProfileInfos[i];
            if (string.IsNullOrEmpty(info.level)) continue;
            var at = $"level catalogue entry {i} (\"{info.level}\")";
            if (info.sceneIndex <= SceneIndices.Menu)
            {
                Log.Info($"{at}: scene {info.sceneIndex} belongs to the start-up or the menu; the level is unavailable");
                continue;
            }
            if (scenes.TryGetValue(info.sceneIndex, out var other) && other != info.level)
            {
                Log.Info($"{at}: scene {info.sceneIndex} already holds \"{other}\"; the level is unavailable");
                continue;
            }
            if (info.stepArray is not { Length: >= 3 })
            {
                Log.Info($"{at}: $.levelProfileInfos[{i}].stepArray holds {info.stepArray?.Length ?? 0} point thresholds, and a level is graded by 3; the level is unavailable");
                if (scenes.TryGetValue(info.sceneIndex, out var was) && was == info.level) scenes.Remove(info.sceneIndex);
                continue;
            }
            scenes[info.sceneIndex] = info.level;
            var level = info.level;
            engine.Scenes.Register(info.sceneIndex, level, _ => BuildScene(level));
        }
    }

    /// <summary>The scene of a level: its look, then everything it places. A fault leaves a scene that returns to the menu.</summary>
    static void BuildScene(string level)
    {
        try
        {
            var doc = Read(level);
            LevelLook.Apply(doc.environment);
            Build(level, doc, playable: true);
            faults[level] = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var fault = Describe(e as LevelBuildException ?? Unforeseen(level, e));
            if (!faults.TryGetValue(level, out var known) || known != fault) Log.Info(fault);
            faults[level] = fault;
            // What was built before the fault goes with the scene; the stand-in takes the player back.
            new GameObject("LevelUnavailable").AddComponent<LevelUnavailable>();
        }
    }
}
