namespace Wreckway.Engine;

/// <summary>
/// The order of the systems inside a frame, declared once, by name: each system of a phase runs
/// after the one it names. A frame runs: real-time waits and the main-thread queue, scene loading,
/// <see cref="FramePhase.EarlyUpdate"/> (input, then finished background loads, then UI pointer
/// events), Start, the physics steps, Update, invokes and routines, <see cref="FramePhase.PostUpdate"/>
/// (tweens, then the bodies' drawn poses interpolated between steps), LateUpdate,
/// <see cref="FramePhase.PostLateUpdate"/> (the camera brain, then what moves the camera after it
/// such as a crash shake, then audio, last so it hears the frame's final camera), destruction.
/// </summary>
public static class FrameOrder
{
    public const string Input = "input";
    public const string Assets = "assets";
    public const string Ui = "ui";
    public const string Tweens = "tweens";
    public const string PoseInterpolation = "pose interpolation";
    public const string Cameras = "cameras";
    public const string CameraEffects = "camera effects";
    public const string Audio = "audio";
    /// <summary>A replay's controls of the frame, read or put back once every input of the frame has been taken.</summary>
    public const string ReplayControls = "replay controls";
    /// <summary>A replay's end of frame: the body checksums, after everything else has moved.</summary>
    public const string ReplayChecks = "replay checks";

    /// <summary>A system of a phase and the system it runs after (null: first of its phase).</summary>
    public readonly record struct Slot(FramePhase Phase, string Name, string? After);

    /// <summary>Every system a frame runs, by phase.</summary>
    public static readonly IReadOnlyList<Slot> Declared = new Slot[]
    {
        new(FramePhase.EarlyUpdate, Input, After: null),
        new(FramePhase.EarlyUpdate, Assets, After: Input),
        new(FramePhase.EarlyUpdate, Ui, After: Assets),
        new(FramePhase.EarlyUpdate, ReplayControls, After: Ui),

        new(FramePhase.PostUpdate, Tweens, After: null),
        new(FramePhase.PostUpdate, PoseInterpolation, After: Tweens),

        new(FramePhase.PostLateUpdate, Cameras, After: null),
        new(FramePhase.PostLateUpdate, CameraEffects, After: Cameras),
        new(FramePhase.PostLateUpdate, Audio, After: CameraEffects),
        new(FramePhase.PostLateUpdate, ReplayChecks, After: Audio),
    };

    static readonly string[][] resolved = Resolve(Declared);

    /// <summary>The systems of a phase in the order they run.</summary>
    public static IReadOnlyList<string> Of(FramePhase phase) => resolved[(int)phase];

    /// <summary>The place of a system in its phase; an error when the phase declares no system of that name.</summary>
    public static int RankOf(FramePhase phase, string name)
    {
        int i = Array.IndexOf(resolved[(int)phase], name);
        if (i < 0) throw new ArgumentException($"no frame system \"{name}\" is declared for {phase} (FrameOrder.Declared)", nameof(name));
        return i;
    }

    /// <summary>
    /// Orders each phase's systems so every one comes after the one it names; among those free to
    /// run, the first declared goes first. A name used twice, an "after" naming no system of the
    /// same phase, or a loop is an error.
    /// </summary>
    public static string[][] Resolve(IReadOnlyList<Slot> slots)
    {
        var phases = Enum.GetValues<FramePhase>();
        var result = new string[phases.Length][];
        foreach (var phase in phases)
        {
            var mine = slots.Where(s => s.Phase == phase).ToList();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in mine)
                if (!names.Add(s.Name)) throw new InvalidOperationException($"the frame system \"{s.Name}\" is declared twice in {phase}");
            foreach (var s in mine)
                if (s.After is not null && !names.Contains(s.After))
                    throw new InvalidOperationException($"the frame system \"{s.Name}\" runs after \"{s.After}\", which {phase} does not declare");
            var order = new List<string>();
            var placed = new HashSet<string>(StringComparer.Ordinal);
            while (order.Count < mine.Count)
            {
                var next = mine.FirstOrDefault(s => !placed.Contains(s.Name) && (s.After is null || placed.Contains(s.After)));
                if (next.Name is null)
                    throw new InvalidOperationException($"the frame systems of {phase} run after each other in a loop: {string.Join(", ", mine.Where(s => !placed.Contains(s.Name)).Select(s => s.Name))}");
                order.Add(next.Name);
                placed.Add(next.Name);
            }
            result[(int)phase] = order.ToArray();
        }
        return result;
    }
}
