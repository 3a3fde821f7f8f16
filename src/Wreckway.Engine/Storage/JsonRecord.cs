using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Wreckway.Engine;

/// <summary>Leaves a public property or field out of the JSON form of a record.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class JsonSkipAttribute : Attribute
{
}

/// <summary>A member that authored content may leave out (strict reading then keeps its default).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class JsonOptionalAttribute : Attribute
{
}

/// <summary>
/// The values a member of authored content may take: numbers (and each axis of a vector, and each number
/// of a list) from <see cref="Min"/> to <see cref="Max"/>, and lists of at most <see cref="MaxCount"/>
/// items. Strict reading checks them as it goes, and a value outside is an error naming its JSON path.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class JsonRangeAttribute : Attribute
{
    public JsonRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>For a list only: how many items it may hold.</summary>
    public JsonRangeAttribute(int maxCount)
    {
        Min = double.NegativeInfinity;
        Max = double.PositiveInfinity;
        MaxCount = maxCount;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>The most items a list or array may hold; 0 leaves it to the reader's limits.</summary>
    public int MaxCount { get; set; }
}

/// <summary>
/// Bounds a strict reader puts on members that say nothing of their own (<see cref="JsonRangeAttribute"/>):
/// the largest size of a number and the most items of a list. Content read with them cannot ask for a
/// number or a count that would take the game minutes or gigabytes to build.
/// </summary>
public sealed record JsonLimits(double MaxMagnitude, int MaxItems);

/// <summary>A document whose form does not fit the record it is read into.</summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Maps plain records to compact JSON and back. The members written are the public properties
/// with a public getter and setter, in declaration order, then the public instance fields, in
/// declaration order. Reading constructs the record with its parameterless constructor and then
/// assigns each member present in the document, in document order, through setters and fields.
/// Dates are written in the invariant culture's general form; enums as numbers; vectors as
/// objects with x, y, z (and w); reading also takes a vector as an array of its axes.
/// </summary>
public static class JsonRecord
{
    /// <summary>
    /// Relaxed escaping leaves letters such as é and signs such as &amp; and + as they are, while
    /// quotes, backslashes and control characters are still escaped. With validation on, the writer
    /// throws on a malformed sequence of calls, such as a value without its property name.
    /// </summary>
    static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    sealed class Member
    {
        public required string Name;
        public required Type Type;
        public required Func<object, object?> Get;
        public required Action<object, object?> Set;
        public bool Optional;
        public JsonRangeAttribute? Range;
    }

    /// <summary>
    /// Filled once per type and then kept. The arrays are handed out without copying, so callers
    /// must only read them. Every access goes through the lock in MembersOf.
    /// </summary>
    static readonly Dictionary<Type, Member[]> memberCache = new();

    static Member[] MembersOf(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var ms)) return ms;
            var list = new List<Member>();
            var props = t.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                            && !p.IsDefined(typeof(JsonSkipAttribute)))
                .OrderBy(p => DeclOrder(t, p.DeclaringType!)).ThenBy(p => p.MetadataToken);
            foreach (var p in props)
                list.Add(new Member { Name = p.Name, Type = p.PropertyType, Get = p.GetValue, Set = p.SetValue, Optional = p.IsDefined(typeof(JsonOptionalAttribute)), Range = p.GetCustomAttribute<JsonRangeAttribute>() });
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(JsonSkipAttribute)))
                .OrderBy(f => DeclOrder(t, f.DeclaringType!)).ThenBy(f => f.MetadataToken);
            foreach (var f in fields)
                list.Add(new Member { Name = f.Name, Type = f.FieldType, Get = f.GetValue, Set = f.SetValue, Optional = f.IsDefined(typeof(JsonOptionalAttribute)), Range = f.GetCustomAttribute<JsonRangeAttribute>() });
            ms = list.ToArray();
            memberCache[t] = ms;
            return ms;
        }
    }

    // Base classes' members come first.
    static int DeclOrder(Type leaf, Type declaring)
    {
        // Counts the ancestors of the declaring class: a class directly under object gives 1 and a
        // class derived from it gives 2, so sorting upwards puts the base's members first. The
        // metadata token then settles the order within one class.
        int depth = 0;
        for (var t = declaring.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>The names and types of the members a record is written with, in written order.</summary>
    public static IReadOnlyList<(string Name, Type Type)> MembersOf<T>() => MembersOf(typeof(T)).Select(m => (m.Name, m.Type)).ToArray();

    /// <summary>The written members of a record with their values (none for values that are not records).</summary>
    internal static IReadOnlyList<(string Name, object? Value)> ValuesOf(object record)
    {
        var t = record.GetType();
        // These have no members worth listing, so they give an empty list instead of going through
        // reflection.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return Array.Empty<(string, object?)>();
        return MembersOf(t).Select(m => (m.Name, m.Get(record))).ToArray();
    }

    public static string ToJson(object record) => Encoding.UTF8.GetString(ToUtf8(record));

    public static byte[] ToUtf8(object record)
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so it must be disposed before the
        // buffer is copied; otherwise the end of the document would be missing.
        using (var w = new Utf8JsonWriter(buffer, writerOptions))
            WriteValue(w, record, record.GetType());
        return buffer.ToArray();
    }

    public static T FromJson<T>(string json) => (T)FromJson(typeof(T), json)!;

    /// <summary>
    /// Reads authored content: a member the record does not have, or a number that is not finite, is an
    /// error naming its JSON path (the lenient form skips unknown members, which hides a mistyped key).
    /// </summary>
    /// <remarks>
    /// With <paramref name="everyMember"/> (records) a member left out is an error too, unless it is marked
    /// <see cref="JsonOptionalAttribute"/>; documents whose members have sensible defaults (level layouts)
    /// pass false.
    /// </remarks>
    public static T FromJsonStrict<T>(string json, bool everyMember = true) => (T)FromJson(typeof(T), json, strict: true, everyMember)!;

    /// <summary>Strict reading with bounds on every number and list that has no range of its own.</summary>
    public static T FromJsonStrict<T>(string json, bool everyMember, JsonLimits limits)
    {
        var before = currentLimits;
        currentLimits = limits;
        try { return (T)FromJson(typeof(T), json, strict: true, everyMember)!; }
        finally { currentLimits = before; }
    }

    [ThreadStatic] static JsonLimits? currentLimits;

    /// <summary>
    /// The lenient form: unknown keys are skipped and members absent from the document keep what
    /// the constructor gave them.
    /// </summary>
    public static object? FromJson(Type type, string json) => FromJson(type, json, strict: false);

    /// <summary>
    /// Reads one element of a document already parsed into <paramref name="type"/>; errors name
    /// <paramref name="path"/> (the element's JSON path) and what lies under it.
    /// </summary>
    public static object? FromElement(JsonElement element, Type type, string path, bool strict = true) => ReadValue(element, type, path, strict, complete: false);

    /// <summary><see cref="FromElement(JsonElement, Type, string, bool)"/> with bounds on every number and list that has no range of its own.</summary>
    public static object? FromElement(JsonElement element, Type type, string path, JsonLimits limits)
    {
        var before = currentLimits;
        currentLimits = limits;
        try { return ReadValue(element, type, path, strict: true, complete: false); }
        finally { currentLimits = before; }
    }

    /// <summary>
    /// Checks a value read for a member against the member's <see cref="JsonRangeAttribute"/>, or against
    /// <paramref name="limits"/> where it has none; a value outside is an error naming <paramref name="path"/>.
    /// </summary>
    public static void CheckRange(object? value, JsonRangeAttribute? range, JsonLimits? limits, string path)
    {
        switch (value)
        {
            case null or string or bool or Enum or DateTime: return;
            case int or long or short or byte or uint or float or double:
                Number(Convert.ToDouble(value, CultureInfo.InvariantCulture), range, limits, path);
                return;
            case Vector2 v2: Number(v2.X, range, limits, path + ".x"); Number(v2.Y, range, limits, path + ".y"); return;
            case Vector3 v3: Number(v3.X, range, limits, path + ".x"); Number(v3.Y, range, limits, path + ".y"); Number(v3.Z, range, limits, path + ".z"); return;
            case Vector4 v4: Number(v4.X, range, limits, path + ".x"); Number(v4.Y, range, limits, path + ".y"); Number(v4.Z, range, limits, path + ".z"); Number(v4.W, range, limits, path + ".w"); return;
            case ICollection list:
                int most = range is { MaxCount: > 0 } ? range.MaxCount : limits?.MaxItems ?? int.MaxValue;
                if (list.Count > most) throw new JsonRecordException($"{path}: {list.Count} items are more than the {most} it may hold");
                int k = 0;
                foreach (var item in list)
                {
                    if (item is not null && (item.GetType().IsPrimitive || item is Vector2 or Vector3 or Vector4)) CheckRange(item, range, limits, $"{path}[{k}]");
                    k++;
                }
                return;
        }
    }

    static void Number(double v, JsonRangeAttribute? range, JsonLimits? limits, string path)
    {
        // A range that only counts items leaves the numbers to the limits.
        bool own = range is not null && !(double.IsInfinity(range.Min) && double.IsInfinity(range.Max));
        double min = own ? range!.Min : -(limits?.MaxMagnitude ?? double.PositiveInfinity);
        double max = own ? range!.Max : limits?.MaxMagnitude ?? double.PositiveInfinity;
        // Single-precision values sit a hair off the decimal bounds they were written as (0.01f < 0.01).
        if (v >= min - Math.Abs(min) * 1e-6 && v <= max + Math.Abs(max) * 1e-6) return;
        throw new JsonRecordException($"{path}: {v.ToString("G6", CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// everyMember counts only together with strict; a lenient read never complains of missing
    /// members. The document null gives a null result when the type is a class.
    /// </summary>
    public static object? FromJson(Type type, string json, bool strict, bool everyMember = false)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Wrapped so that callers meet a syntax error and a misfitting value as the same
            // exception type, with the parser's own error kept as the inner one.
            throw new JsonRecordException("the document is not valid JSON: " + e.Message, e);
        }
        // Disposal ends the life of the parsed data, so nothing in the result may still refer to
        // it. That is why ReadValue clones a JsonElement before returning it.
        using (doc)
            return ReadValue(doc.RootElement, type, "$", strict, strict && everyMember);
    }

    /// <summary>
    /// The order of the cases matters: strings and dictionaries are also enumerable and must be
    /// caught before the sequence case, and whatever no case takes is written as a record. Each
    /// reference is followed, so a record must not lead back to itself.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, object? v, Type declared)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case short sh: w.WriteNumberValue(sh); return;
            case byte by: w.WriteNumberValue(by); return;
            case uint ui: w.WriteNumberValue(ui); return;
            // JSON has no form for NaN or infinity and the writer would throw on them, so here and
            // for double such a value is written as 0.
            case float f: w.WriteNumberValue(float.IsFinite(f) ? f : 0f); return;
            case double d: w.WriteNumberValue(double.IsFinite(d) ? d : 0.0); return;
            // This form carries whole seconds and no time zone: a time of 14:07:09.25 comes back
            // as 14:07:09 with an unspecified kind.
            case DateTime dt: w.WriteStringValue(dt.ToString(CultureInfo.InvariantCulture)); return;
            case IJsonString js: w.WriteStringValue(js.JsonString); return;
            // Widened to 64 bits so that one case serves enums whatever their size, such as byte,
            // int or long.
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); return;
            case Vector2 v2:
                w.WriteStartObject(); w.WriteNumber("x", v2.X); w.WriteNumber("y", v2.Y); w.WriteEndObject(); return;
            case Vector3 v3:
                w.WriteStartObject(); w.WriteNumber("x", v3.X); w.WriteNumber("y", v3.Y); w.WriteNumber("z", v3.Z); w.WriteEndObject(); return;
            case Vector4 v4:
                w.WriteStartObject(); w.WriteNumber("x", v4.X); w.WriteNumber("y", v4.Y); w.WriteNumber("z", v4.Z); w.WriteNumber("w", v4.W); w.WriteEndObject(); return;
            case Quaternion q:
                w.WriteStartObject(); w.WriteNumber("x", q.X); w.WriteNumber("y", q.Y); w.WriteNumber("z", q.Z); w.WriteNumber("w", q.W); w.WriteEndObject(); return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry de in dict)
                {
                    // Property names must be text; the invariant culture gives a numeric key the
                    // same spelling on every machine.
                    w.WritePropertyName(Convert.ToString(de.Key, CultureInfo.InvariantCulture)!);
                    WriteValue(w, de.Value, de.Value?.GetType() ?? typeof(object));
                }
                w.WriteEndObject();
                return;
            // Any other sequence becomes an array, a byte array included, which is written as a
            // list of numbers. The reader rebuilds arrays and List<T> from this form.
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, item?.GetType() ?? typeof(object));
                w.WriteEndArray();
                return;
        }
        // Null members are written as null, not left out, so the text names every member, as a
        // complete read demands.
        w.WriteStartObject();
        foreach (var m in MembersOf(v.GetType()))
        {
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Get(v), m.Type);
        }
        w.WriteEndObject();
    }

    static object? ReadValue(JsonElement e, Type type, string path, bool strict, bool complete)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (under is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = under;
        }
        try
        {
            // A member of this type keeps its part of the document as it stands, for the record's owner to read.
            if (type == typeof(JsonElement)) return e.Clone();
            if (type == typeof(string))
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => null,
                    _ => throw Wrong(path, "a string", e),
                };
            if (type == typeof(bool))
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Wrong(path, "true or false", e),
                };
            if (type == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Wrong(path, "a 32-bit integer", e);
            if (type == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Wrong(path, "an integer", e);
            if (type == typeof(short)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt16(out var sh) ? sh : throw Wrong(path, "an integer", e);
            if (type == typeof(byte)) return e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var by) ? by : throw Wrong(path, "an integer", e);
            if (type == typeof(uint)) return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var ui) ? ui : throw Wrong(path, "an integer", e);
            if (type == typeof(float))
            {
                if (e.ValueKind != JsonValueKind.Number) throw Wrong(path, "a number", e);
                var f = e.GetSingle();
                if (strict && !float.IsFinite(f)) throw new JsonRecordException($"{path}: {e.GetRawText()} is outside the range of a float");
                return f;
            }
            if (type == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Wrong(path, "a number", e);
            if (type == typeof(DateTime))
            {
                if (e.ValueKind != JsonValueKind.String) throw Wrong(path, "a date string", e);
                var s = e.GetString()!;
                if (DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt)) return dt;
                throw new JsonRecordException($"{path}: '{s}' is not a date");
            }
            if (typeof(IJsonString).IsAssignableFrom(type))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.String) throw Wrong(path, "a string", e);
                return Activator.CreateInstance(type, e.GetString()!);
            }
            if (type.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var ev))
                {
                    var byNumber = Enum.ToObject(type, ev);
                    if (strict && !type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, byNumber))
                        throw new JsonRecordException($"{path}: {ev} is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
                    return byNumber;
                }
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), out var named)
                    && (!strict || type.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(type, named!))) return named;
                throw Wrong(path, "an enum value", e);
            }
            if (e.ValueKind == JsonValueKind.Array && (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)))
                return VectorFromArray(e, type, path);
            if (type == typeof(Vector2)) { Known(e, path, strict, complete, "xy"); return new Vector2(Num(e, "x", path), Num(e, "y", path)); }
            if (type == typeof(Vector3)) { Known(e, path, strict, complete, "xyz"); return new Vector3(Num(e, "x", path), Num(e, "y", path), Num(e, "z", path)); }
            if (type == typeof(Vector4)) { Known(e, path, strict, complete, "xyzw"); return new Vector4(Num(e, "x", path), Num(e, "y", path), Num(e, "z", path), Num(e, "w", path)); }
            if (type == typeof(Quaternion)) { Known(e, path, strict, complete, "xyzw"); return new Quaternion(Num(e, "x", path), Num(e, "y", path), Num(e, "z", path), Num(e, "w", path, 1f)); }
            if (type.IsArray)
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", e);
                var et = type.GetElementType()!;
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int k = 0;
                foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{path}[{k}]", strict, complete), k); k++; }
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", e);
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                int k = 0;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, et, $"{path}[{k++}]", strict, complete));
                return list;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                if (e.ValueKind == JsonValueKind.Null) return null;
                if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
                var vt = type.GetGenericArguments()[1];
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, vt, path + "." + p.Name, strict, complete);
                return dict;
            }
            if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
            if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
            var obj = Activator.CreateInstance(type, nonPublic: true) ?? throw new JsonRecordException($"{path}: cannot create {type.Name}");
            AssignMembers(e, obj, path, strict, complete);
            return obj;
        }
        catch (JsonRecordException)
        {
            throw;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or MissingMethodException)
        {
            throw new JsonRecordException($"{path}: {ex.Message}", ex);
        }
    }

    static void AssignMembers(JsonElement e, object obj, string path, bool strict, bool complete)
    {
        var members = MembersOf(obj.GetType());
        Span<bool> present = members.Length <= 256 ? stackalloc bool[members.Length] : new bool[members.Length];
        foreach (var p in e.EnumerateObject())
        {
            Member? m = null;
            for (int k = 0; k < members.Length; k++)
                if (members[k].Name == p.Name) { m = members[k]; present[k] = true; break; }
            if (m is null)
            {
                if (strict) throw new JsonRecordException($"{path}.{p.Name}: {obj.GetType().Name} has no member of that name");
                continue;
            }
            var value = ReadValue(p.Value, m.Type, path + "." + p.Name, strict, complete);
            if (strict && (m.Range is not null || currentLimits is not null)) CheckRange(value, m.Range, currentLimits, path + "." + p.Name);
            try
            {
                m.Set(obj, value);
            }
            catch (TargetInvocationException tie) when (tie.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            }
        }
        // Authored content names every member: a missing one is most often a renamed or mistyped key,
        // which would otherwise leave the member at a default nobody chose (a friction of zero).
        if (!complete) return;
        for (int k = 0; k < members.Length; k++)
            if (!present[k] && !members[k].Optional)
                throw new JsonRecordException($"{path}.{members[k].Name}: missing; {obj.GetType().Name} needs every member written out");
    }

    /// <summary>A vector written as an array of its axes: [x, y] or [x, y, z] or [x, y, z, w].</summary>
    static object VectorFromArray(JsonElement e, Type type, string path)
    {
        // Count and finiteness are checked in lenient reading too: an array has no axis names, so
        // a short one could not show which axis was left out.
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        if (e.GetArrayLength() != n) throw new JsonRecordException($"{path}: a vector of {n} numbers was expected, found {e.GetArrayLength()}");
        Span<float> v = stackalloc float[4];
        int k = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Wrong($"{path}[{k}]", "a number", item);
            v[k] = item.GetSingle();
            if (!float.IsFinite(v[k])) throw new JsonRecordException($"{path}[{k}]: {item.GetRawText()} is outside the range of a float");
            k++;
        }
        return n switch
        {
            2 => new Vector2(v[0], v[1]),
            3 => new Vector3(v[0], v[1], v[2]),
            _ => new Vector4(v[0], v[1], v[2], v[3]),
        };
    }

    /// <summary>In strict reading a vector's members are its single-letter axes and nothing else.</summary>
    static void Known(JsonElement e, string path, bool strict, bool complete, string axes)
    {
        // A value that is not an object is left for Num, which the caller runs next and which
        // reports it.
        if (!strict || e.ValueKind != JsonValueKind.Object) return;
        // The length test comes first so that a key such as "xy" is not accepted for its first
        // letter; "X" fails too, as the axes are lower case.
        foreach (var p in e.EnumerateObject())
            if (p.Name.Length != 1 || axes.IndexOf(p.Name[0]) < 0)
                throw new JsonRecordException($"{path}.{p.Name}: a vector has only the members {string.Join(", ", axes.ToCharArray())}");
        // Strict reading alone demands all the axes, even where everyMember is false: members may
        // have sensible defaults, but half a vector is taken as a mistake.
        foreach (var axis in axes)
            if (!e.TryGetProperty(axis.ToString(), out _))
                throw new JsonRecordException($"{path}.{axis}: missing; a vector needs all of {string.Join(", ", axes.ToCharArray())}");
    }

    /// <summary>
    /// The fallback is used only for an absent axis, which Known has already ruled out in strict
    /// reading. An axis that is present but null or text is an error in either mode.
    /// </summary>
    static float Num(JsonElement e, string name, string path, float fallback = 0f)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", e);
        if (!e.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(path + "." + name, "a number", v);
        return v.GetSingle();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside switches and conditionals. A typical text is "$.Car.Mass: expected a number, found
    /// String".
    /// </summary>
    static JsonRecordException Wrong(string path, string expected, JsonElement got) =>
        new($"{path}: expected {expected}, found {got.ValueKind}");
}
