using System.Text.Json;

namespace Wreckway.Engine;

/// <summary>
/// A set of action maps, built in code or read from text. The text is one JSON object:
/// <code>
/// { "name": "Controls",
///   "maps": [ { "name": "Driving",
///     "actions": [
///       { "name": "Steer", "type": "Value", "expectedControlType": "Vector2",
///         "bindings": [ { "composite": "2DVector", "mode": "Digital", "up": "&lt;Keyboard&gt;/w", "left": ["&lt;Keyboard&gt;/a", "&lt;Keyboard&gt;/leftArrow"] },
///                       { "path": "&lt;Gamepad&gt;/leftStick" } ] },
///       { "name": "Horn", "type": "Button", "interaction": "press", "pressPoint": 0.1, "behavior": "ReleaseOnly",
///         "bindings": [ { "path": "&lt;Keyboard&gt;/h" } ] } ] } ] }
/// </code>
/// "type" is Value or Button (default Button); "expectedControlType" is Button, Axis or Vector2
/// (default Button); "mode" is DigitalNormalized, Digital or Analog; "behavior" is PressOnly,
/// ReleaseOnly or PressAndRelease. Names and enum words ignore case. A malformed text, an unknown
/// word or an unknown control path is an error that says where it is.
/// </summary>
public sealed class InputActionAsset
{
    readonly List<InputActionMap> maps = new();

    public InputActionAsset(string name = "InputActions") => Name = name;

    public string Name { get; }
    public IReadOnlyList<InputActionMap> Maps => maps;

    public InputActionMap AddMap(string name)
    {
        if (FindMap(name) is not null) throw new ArgumentException($"\"{Name}\" already has a map \"{name}\"", nameof(name));
        var m = new InputActionMap(name, this);
        maps.Add(m);
        return m;
    }

    public InputActionMap? FindMap(string name)
    {
        for (int i = 0; i < maps.Count; i++)
            if (string.Equals(maps[i].Name, name, StringComparison.OrdinalIgnoreCase)) return maps[i];
        return null;
    }

    /// <summary>An action by "Map/Action", or by bare name (the first map that has it); null if none.</summary>
    public InputAction? FindAction(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash >= 0) return FindMap(nameOrPath[..slash])?.FindAction(nameOrPath[(slash + 1)..]);
        for (int i = 0; i < maps.Count; i++)
            if (maps[i].FindAction(nameOrPath) is { } a) return a;
        return null;
    }

    public void Enable()
    {
        for (int i = 0; i < maps.Count; i++) maps[i].Enable();
    }

    public void Disable()
    {
        for (int i = 0; i < maps.Count; i++) maps[i].Disable();
    }

    /// <summary>Reads a set of maps from its text (see the class notes for the form).</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException("input actions: the text is not valid JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("input actions: the text must be one JSON object");
            var asset = new InputActionAsset(Str(root, "name", "input actions") ?? "InputActions");
            if (!root.TryGetProperty("maps", out var mapsEl) || mapsEl.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"input actions \"{asset.Name}\": \"maps\" must be an array");
            foreach (var mapEl in mapsEl.EnumerateArray())
            {
                var mapName = Str(mapEl, "name", asset.Name) ?? throw new InvalidDataException($"input actions \"{asset.Name}\": a map has no name");
                var where = $"input actions \"{asset.Name}\", map \"{mapName}\"";
                var map = Wrap(where, () => asset.AddMap(mapName));
                if (!mapEl.TryGetProperty("actions", out var actionsEl)) continue;
                foreach (var actEl in actionsEl.EnumerateArray())
                    ReadAction(map, actEl, where);
            }
            return asset;
        }
    }

    static void ReadAction(InputActionMap map, JsonElement el, string where)
    {
        var name = Str(el, "name", where) ?? throw new InvalidDataException(where + ": an action has no name");
        where += $", action \"{name}\"";
        var type = Enum<InputActionType>(el, "type", InputActionType.Button, where);
        var expected = Enum<InputControlType>(el, "expectedControlType", InputControlType.Button, where);
        PressInteraction? press = null;
        var interaction = Str(el, "interaction", where);
        if (interaction is not null)
        {
            if (!interaction.Equals("press", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"{where}: unknown interaction \"{interaction}\" (only \"press\")");
            float point = el.TryGetProperty("pressPoint", out var pp) && pp.ValueKind == JsonValueKind.Number ? pp.GetSingle() : 0f;
            press = Wrap(where, () => new PressInteraction(point, Enum(el, "behavior", PressBehavior.PressOnly, where)));
        }
        var action = Wrap(where, () => map.AddAction(name, type, expected, press));
        if (!el.TryGetProperty("bindings", out var bindingsEl)) return;
        foreach (var b in bindingsEl.EnumerateArray())
        {
            var composite = Str(b, "composite", where);
            if (composite is null)
            {
                var path = Str(b, "path", where) ?? throw new InvalidDataException(where + ": a binding has neither \"path\" nor \"composite\"");
                Wrap(where, () => action.AddBinding(path));
                continue;
            }
            if (!composite.Equals("2DVector", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"{where}: unknown composite \"{composite}\" (only \"2DVector\")");
            var mode = Enum(b, "mode", Composite2DMode.DigitalNormalized, where);
            var binding = Wrap(where, () => action.AddCompositeBinding2D(mode));
            foreach (var part in new[] { "up", "down", "left", "right" })
            {
                if (!b.TryGetProperty(part, out var p)) continue;
                if (p.ValueKind == JsonValueKind.String) Wrap(where, () => binding.With(part, p.GetString()!));
                else if (p.ValueKind == JsonValueKind.Array)
                    foreach (var one in p.EnumerateArray()) Wrap(where, () => binding.With(part, one.GetString() ?? ""));
                else throw new InvalidDataException($"{where}: composite part \"{part}\" must be a path or a list of paths");
            }
        }
    }

    static T Wrap<T>(string where, Func<T> f)
    {
        try { return f(); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { throw new InvalidDataException($"{where}: {e.Message}", e); }
    }

    static string? Str(JsonElement el, string prop, string where)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + ": expected an object");
        if (!el.TryGetProperty(prop, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"{where}: \"{prop}\" must be a string");
        return v.GetString();
    }

    static T Enum<T>(JsonElement el, string prop, T fallback, string where) where T : struct, System.Enum
    {
        var s = Str(el, prop, where);
        if (s is null) return fallback;
        if (System.Enum.TryParse<T>(s, ignoreCase: true, out var v) && System.Enum.IsDefined(v)) return v;
        throw new InvalidDataException($"{where}: \"{prop}\" cannot be \"{s}\" (one of {string.Join(", ", System.Enum.GetNames<T>())})");
    }
}
