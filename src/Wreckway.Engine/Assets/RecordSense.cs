using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wreckway.Engine;

/// <summary>
/// Sense checks on authored records, by the conventions the records follow: every number is finite;
/// a member named mass or radius is above zero (a body of mass zero, or a wheel of radius zero,
/// breaks the physics); a friction curve (a value with ExtremumSlip, ExtremumValue, AsymptoteSlip,
/// AsymptoteValue and Stiffness) grips: its slips rise, its values and its stiffness are above zero;
/// no list holds null, and no member is null where the record starts out with a value.
/// Problems are named by JSON path.
/// </summary>
public static class RecordSense
{
    /// <summary>A record with sense of its own to check beyond the conventions (a catalogue that must not be empty).</summary>
    public interface IChecked
    {
        /// <summary>Adds a problem for each thing wrong, named by JSON path under <paramref name="path"/>.</summary>
        void Check(string path, List<string> problems);
    }

    static readonly string[] FrictionMembers = { "ExtremumSlip", "ExtremumValue", "AsymptoteSlip", "AsymptoteValue", "Stiffness" };

    public static List<string> Problems(object record)
    {
        var found = new List<string>();
        Walk(record, "$", null, found, 0, null);
        return found;
    }

    /// <summary>The asset addresses a record names (empty ones left out), by JSON path.</summary>
    public static List<(string Path, string Address)> Addresses(object record)
    {
        var found = new List<(string, string)>();
        Walk(record, "$", null, new List<string>(), 0, found);
        return found;
    }

    static void Walk(object? v, string path, string? name, List<string> found, int depth, List<(string, string)>? addresses)
    {
        if (v is null || depth > 32) return;
        switch (v)
        {
            case float f: Number(f, f.ToString(CultureInfo.InvariantCulture), path, name, found); return;
            case double d: Number(d, d.ToString(CultureInfo.InvariantCulture), path, name, found); return;
            case int i: if (IsPositiveName(name) && i <= 0) found.Add($"{path}: {i} must be above zero"); return;
            case long l: if (IsPositiveName(name) && l <= 0) found.Add($"{path}: {l} must be above zero"); return;
            case IJsonString js:
                // A reference of no particular kind (AssetRef<object>) names something nothing loads: not checked.
                if (addresses is not null && js.GetType().IsGenericType && js.GetType().GetGenericTypeDefinition() == typeof(AssetRef<>)
                    && js.GetType().GetGenericArguments()[0] != typeof(object) && js.JsonString.Length > 0)
                    addresses.Add((path, js.JsonString));
                return;
            case string or bool or Enum or DateTime: return;
            case Vector2 v2: Finite(path, found, v2.X, v2.Y); return;
            case Vector3 v3: Finite(path, found, v3.X, v3.Y, v3.Z); return;
            case Vector4 v4: Finite(path, found, v4.X, v4.Y, v4.Z, v4.W); return;
            case Quaternion q: Finite(path, found, q.X, q.Y, q.Z, q.W); return;
            case IDictionary dict:
                foreach (DictionaryEntry de in dict) Walk(de.Value, path + "." + de.Key, null, found, depth + 1, addresses);
                return;
            case IEnumerable seq:
                int k = 0;
                foreach (var item in seq)
                {
                    if (item is null) found.Add($"{path}[{k}]: null in a list");
                    Walk(item, $"{path}[{k++}]", null, found, depth + 1, addresses);
                }
                return;
        }
        if (v is IChecked own) own.Check(path, found);
        var members = JsonRecord.ValuesOf(v);
        if (members.Count == 0) return;
        if (FrictionMembers.All(m => members.Any(x => x.Name == m))) Friction(members, path, found);
        var defaults = DefaultsOf(v.GetType());
        foreach (var (n, value) in members)
        {
            // null where the record itself starts with a value (a list, a table): the member is of no use so.
            if (value is null && defaults is not null && defaults.Any(d => d.Name == n && d.Value is not null))
                found.Add($"{path}.{n}: null where a value is needed");
            Walk(value, path + "." + n, n, found, depth + 1, addresses);
        }
    }

    static readonly Dictionary<Type, IReadOnlyList<(string Name, object? Value)>?> defaultsCache = new();

    static IReadOnlyList<(string Name, object? Value)>? DefaultsOf(Type t)
    {
        lock (defaultsCache)
        {
            if (defaultsCache.TryGetValue(t, out var d)) return d;
            try
            {
                var fresh = Activator.CreateInstance(t, nonPublic: true);
                d = fresh is null ? null : JsonRecord.ValuesOf(fresh);
            }
            catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException or NotSupportedException)
            {
                d = null;
            }
            defaultsCache[t] = d;
            return d;
        }
    }

    static bool IsPositiveName(string? name) =>
        name is not null && (name.Equals("mass", StringComparison.OrdinalIgnoreCase) || name.Equals("radius", StringComparison.OrdinalIgnoreCase));

    static void Number(double d, string text, string path, string? name, List<string> found)
    {
        if (!double.IsFinite(d)) found.Add($"{path}: {text} is not a finite number");
        else if (IsPositiveName(name) && d <= 0) found.Add($"{path}: {text} must be above zero");
    }

    static void Finite(string path, List<string> found, params float[] parts)
    {
        if (parts.Any(p => !float.IsFinite(p))) found.Add($"{path}: a vector with a part that is not a finite number");
    }

    static void Friction(IReadOnlyList<(string Name, object? Value)> members, string path, List<string> found)
    {
        double Get(string n) => Convert.ToDouble(members.First(m => m.Name == n).Value, CultureInfo.InvariantCulture);
        double es = Get("ExtremumSlip"), ev = Get("ExtremumValue"), asl = Get("AsymptoteSlip"), av = Get("AsymptoteValue"), st = Get("Stiffness");
        if (!(es > 0 && ev > 0 && asl >= es && av > 0 && st > 0))
            found.Add($"{path}: the friction curve does not grip (ExtremumSlip {es.ToString(CultureInfo.InvariantCulture)}, ExtremumValue {ev.ToString(CultureInfo.InvariantCulture)}, " +
                      $"AsymptoteSlip {asl.ToString(CultureInfo.InvariantCulture)}, AsymptoteValue {av.ToString(CultureInfo.InvariantCulture)}, Stiffness {st.ToString(CultureInfo.InvariantCulture)}; " +
                      "slips must rise from above zero and values and stiffness be above zero)");
    }
}
