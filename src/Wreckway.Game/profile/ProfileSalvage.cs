using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Wreckway.Engine;

/// <summary>
/// Reads as much of a stored profile as can be read. A document that parses gives its members; one
/// that does not is scanned for member-and-value pairs that still stand. Each stored value is checked
/// against the form of its member on its own, so one bad member costs only itself; values of the
/// wrong but readable form (a whole number written as 1.0, a number in quotes) are brought into form;
/// a member whose name was damaged is recognised by a name one or two letters off from a member
/// the document lacks. Everything done is listed in <see cref="Notes"/> for the log.
/// </summary>
public sealed partial class ProfileSalvage
{
    /// <summary>Stored members in document order, the later of two equal names winning.</summary>
    public readonly List<KeyValuePair<string, JsonNode?>> Origin = new();

    /// <summary>What was mended, one line each.</summary>
    public readonly List<string> Notes = new();

    /// <summary>The document could not be parsed as a whole (members were scanned out of it).</summary>
    public bool Unparsed { get; private set; }

    /// <summary>Why the document could not be parsed, when it could not.</summary>
    public string? ParseProblem { get; private set; }

    /// <summary>Members of progress that were lost (defaulted) rather than mended.</summary>
    public int Lost { get; private set; }

    /// <summary>Anything at all was mended or dropped for damage (duplicate names included).</summary>
    public bool Mended => Notes.Count > 0;

    public static ProfileSalvage Read(byte[] bytes)
    {
        var s = new ProfileSalvage();
        s.ReadDocument(bytes);
        return s;
    }

    void ReadDocument(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            text = Encoding.UTF8.GetString(span);
            Notes.Add("data.json holds bytes that are not UTF-8");
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Unparsed = true;
                ParseProblem = "the document is " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object";
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    Notes.Add($"data.json names \"{Log.Clip(Printable(p.Name))}\" twice; the later value is kept");
                    Origin.RemoveAll(kv => kv.Key == p.Name);
                }
                Origin.Add(new(p.Name, ToNode(p.Value)));
            }
        }
        catch (JsonException e)
        {
            Unparsed = true;
            ParseProblem = e.Message;
            Scan(text);
        }
    }

    static JsonNode? ToNode(JsonElement e)
    {
        try { return JsonNode.Parse(e.GetRawText()); }
        catch (Exception ex) when (ex is JsonException or ArgumentException) { return null; }
    }

    [GeneratedRegex("\"([^\"\\\\\\r\\n:{}\\[\\],]{1,40})\"\\s*:\\s*(-?[0-9][0-9.eE+-]*|\"(?:[^\"\\\\\\r\\n]|\\\\.){0,64}\"|true|false|null|\\[[^\\[\\]{}]*\\])")]
    private static partial Regex MemberPattern();

    // A document that does not parse: take every "name": value pair that still reads.
    void Scan(string text)
    {
        foreach (Match m in MemberPattern().Matches(text))
        {
            JsonNode? value;
            try { value = JsonNode.Parse(m.Groups[2].Value); }
            catch (JsonException) { continue; }
            var name = m.Groups[1].Value;
            Origin.RemoveAll(kv => kv.Key == name);
            Origin.Add(new(name, value));
        }
    }

    /// <summary>
    /// Fills <paramref name="result"/> (the current template, in its order) with the stored values:
    /// exact names first, then damaged names; each value checked and mended against its member.
    /// Returns the stored keys that found no member (to be dropped) and the template keys that found
    /// no stored value (defaults).
    /// </summary>
    public (List<string> removed, List<string> added) MergeInto(JsonObject template, JsonObject result, IReadOnlyList<(string Name, Type Type)> members)
    {
        var types = members.ToDictionary(m => m.Name, m => m.Type, StringComparer.Ordinal);
        var removed = Origin.Select(p => p.Key).ToList();
        var added = template.Select(p => p.Key).ToList();
        foreach (var k in template.Select(p => p.Key).ToList())
            foreach (var o in Origin)
            {
                if (!string.Equals(k, o.Key, StringComparison.Ordinal)) continue;
                Take(result, k, o.Value, types[k], k);
                removed.Remove(o.Key);
                added.Remove(k);
            }
        // A name with a byte or two damaged: the nearest member the document lacks, if the value fits it.
        foreach (var o in removed.ToList())
        {
            string? best = null;
            int bestDistance = int.MaxValue;
            foreach (var k in added)
            {
                int d = Distance(o, k);
                if (d < bestDistance) { bestDistance = d; best = k; }
            }
            if (best is null || bestDistance > Math.Min(2, best.Length / 4)) continue;
            var value = Origin.Last(p => p.Key == o).Value;
            if (Mend(value, types[best], best) is not { } fitted) continue;
            result[best] = fitted;
            Notes.Add($"data.json: the member \"{Log.Clip(Printable(o))}\" is read as \"{best}\" (its name was damaged)");
            removed.Remove(o);
            added.Remove(best);
        }
        return (removed, added);
    }

    void Take(JsonObject result, string key, JsonNode? value, Type type, string label)
    {
        var fitted = Mend(value, type, label);
        if (fitted is not null)
        {
            result[key] = fitted;
            return;
        }
        Lost++;
        Notes.Add($"data.json: \"{key}\" holds {Describe(value)}, which cannot be read as its value; the default is kept");
    }

    /// <summary>The value in a form the member reads, or null when there is none.</summary>
    JsonNode? Mend(JsonNode? value, Type type, string label)
    {
        if (Reads(value, type)) return value?.DeepClone();
        JsonNode? mended = null;
        if (type == typeof(int) && value is JsonValue v) mended = ToInt(v) is { } i ? JsonValue.Create(i) : null;
        else if (type == typeof(DateTime) && value is JsonValue dv && dv.TryGetValue(out string? ds)
                 && DateTime.TryParse(ds, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var dt))
            mended = JsonValue.Create(dt.ToString(CultureInfo.InvariantCulture));
        else if (value is JsonArray arr && (type == typeof(List<bool>) || type == typeof(int[])))
        {
            var fixedArr = new JsonArray();
            foreach (var item in arr)
            {
                if (type == typeof(List<bool>))
                {
                    if (item is JsonValue b && b.TryGetValue(out bool flag)) fixedArr.Add(flag);
                    else if (item is JsonValue n && ToInt(n) is { } ni) fixedArr.Add(ni != 0);
                    else return null;
                }
                else if (item is JsonValue n && ToInt(n) is { } ni) fixedArr.Add(ni);
                else return null;
            }
            mended = fixedArr;
        }
        if (mended is null || !Reads(mended, type)) return null;
        Notes.Add($"data.json: \"{label}\" held {Describe(value)}; read as {mended.ToJsonString()}");
        return mended;
    }

    static bool Reads(JsonNode? value, Type type)
    {
        if (value is null) return !type.IsValueType;
        try
        {
            JsonRecord.FromJson(type, value.ToJsonString());
            return true;
        }
        catch (Exception e) when (e is JsonRecordException or JsonException or ArgumentException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>A whole number from a number of any form, or a number in quotes, brought into the 32-bit range.</summary>
    static int? ToInt(JsonValue v)
    {
        double d;
        if (v.TryGetValue(out JsonElement e) && e.ValueKind == JsonValueKind.Number) d = e.GetDouble();
        else if (v.TryGetValue(out double dd)) d = dd;
        else if (v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var ps)) d = ps;
        else return null;
        if (!double.IsFinite(d)) return null;
        d = Math.Round(d);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }

    static string Describe(JsonNode? v)
    {
        var text = v?.ToJsonString() ?? "null";
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    static string Printable(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (var c in s) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    /// <summary>Levenshtein distance between two names.</summary>
    internal static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
