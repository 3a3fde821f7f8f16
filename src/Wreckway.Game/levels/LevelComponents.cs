using System.Reflection;
using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// Component blocks of level documents: the component type by name and its members set
/// strictly. A member holding a scene object (an object, a transform, a component) takes the name
/// of a level object or a list of names; any member can take {"asset": "address"} for an asset;
/// the rest read as records do. Every fault names its JSON path.
/// </summary>
public static class LevelComponents
{
    static readonly List<Assembly> extra = new();

    /// <summary>Looks component names up in another assembly as well (after the game's and the platform's).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (extra)
            if (!extra.Contains(assembly)) extra.Add(assembly);
    }

    static readonly Dictionary<string, Type?> typeCache = new();

    /// <summary>The component type of that name in the game, then the platform; null when there is none.</summary>
    public static Type? FindType(string name)
    {
        lock (typeCache)
        {
            if (typeCache.TryGetValue(name, out var cached) && cached is not null) return cached;
            var assemblies = new List<Assembly> { typeof(LevelComponents).Assembly, typeof(Engine).Assembly };
            lock (extra) assemblies.AddRange(extra);
            Type? found = null;
            foreach (var a in assemblies)
            {
                foreach (var t in a.GetTypes())
                    if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t) && t.IsPublic)
                    {
                        found = t;
                        break;
                    }
                if (found is not null) break;
            }
            typeCache[name] = found;
            return found;
        }
    }

    sealed record Member(string Name, Type Type, Action<object, object?> Set);

    static readonly Dictionary<Type, Dictionary<string, Member>> memberCache = new();

    static Dictionary<string, Member> MembersOf(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral) m.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue));
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(EngineObject))
                    m.TryAdd(p.Name, new Member(p.Name, p.PropertyType, (o, v) => p.SetValue(o, v)));
            memberCache[t] = m;
            return m;
        }
    }

    /// <summary>Sets the members of a component from a block's "fields" object.</summary>
    public static void SetFields(Component component, JsonElement fields, string path, Func<string, GameObject?> byName)
    {
        if (fields.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return;
        if (fields.ValueKind != JsonValueKind.Object) throw new LevelBuildException(path, "fields must be an object of member names and values");
        var members = MembersOf(component.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            var at = path + "." + p.Name;
            if (!members.TryGetValue(p.Name, out var member))
                throw new LevelBuildException(at, $"{component.GetType().Name} has no public field or property of that name");
            var value = Read(p.Value, member.Type, at, byName);
            CheckRange(component.GetType(), p.Name, value, at);
            try
            {
                member.Set(component, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw new LevelBuildException(at, e.InnerException.Message, e.InnerException);
            }
            catch (ArgumentException e)
            {
                throw new LevelBuildException(at, e.Message, e);
            }
        }
    }

    /// <summary>A value for a component's member must lie in the member's range, or within the level reader's limits.</summary>
    static void CheckRange(Type type, string name, object? value, string path)
    {
        var info = (MemberInfo?)type.GetField(name, BindingFlags.Instance | BindingFlags.Public) ?? type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        try
        {
            JsonRecord.CheckRange(value, info?.GetCustomAttribute<JsonRangeAttribute>(), LevelLimits.Reading, path);
        }
        catch (JsonRecordException x)
        {
            int colon = x.Message.IndexOf(": ", StringComparison.Ordinal);
            throw colon > 0 ? new LevelBuildException(x.Message[..colon], x.Message[(colon + 2)..], x) : new LevelBuildException(path, x.Message, x);
        }
    }

    /// <summary>Reads one value for a member of type <paramref name="type"/>.</summary>
    public static object? Read(JsonElement e, Type type, string path, Func<string, GameObject?> byName)
    {
        if (IsAssetForm(e, out var address))
        {
            var assets = Engine.Current.Assets;
            if (!assets.Exists(address)) throw new LevelBuildException(path + ".asset", $"no asset at address \"{address}\"");
            var asset = assets.Load<object>(address);
            if (asset is GameObject template && typeof(Component).IsAssignableFrom(type))
                asset = template.GetComponent(type) ?? throw new LevelBuildException(path + ".asset", $"the template \"{address}\" has no {type.Name}");
            if (!type.IsInstanceOfType(asset)) throw new LevelBuildException(path + ".asset", $"the asset at \"{address}\" is a {asset.GetType().Name}, not a {type.Name}");
            return asset;
        }
        if (IsSceneReference(type)) return Resolve(e, type, path, byName);
        if (type.IsArray && IsSceneReference(type.GetElementType()!))
        {
            var et = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw new LevelBuildException(path, $"expected a list of object names for {et.Name}[]");
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(Read(item, et, $"{path}[{i}]", byName), i); i++; }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsSceneReference(type.GetGenericArguments()[0]))
        {
            var et = type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array) throw new LevelBuildException(path, $"expected a list of object names for a list of {et.Name}");
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(Read(item, et, $"{path}[{i++}]", byName));
            return list;
        }
        try
        {
            return JsonRecord.FromElement(e, type, path, LevelLimits.Reading);
        }
        catch (JsonRecordException x)
        {
            // The record reader's message starts with the path it failed at.
            int colon = x.Message.IndexOf(": ", StringComparison.Ordinal);
            return colon > 0 && x.Message.StartsWith('$')
                ? throw new LevelBuildException(x.Message[..colon], x.Message[(colon + 2)..], x)
                : throw new LevelBuildException(path, x.Message, x);
        }
    }

    static bool IsSceneReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static bool IsAssetForm(JsonElement e, out string address)
    {
        address = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        foreach (var p in e.EnumerateObject())
        {
            n++;
            if (p.Name != "asset" || p.Value.ValueKind != JsonValueKind.String) return false;
            address = p.Value.GetString()!;
        }
        return n == 1;
    }

    static object? Resolve(JsonElement e, Type type, string path, Func<string, GameObject?> byName)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind != JsonValueKind.String) throw new LevelBuildException(path, $"expected the name of a level object (for a {type.Name}), found {e.ValueKind}");
        var name = e.GetString()!;
        var go = byName(name) ?? throw new LevelBuildException(path, $"no level object is named \"{name}\"");
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.Transform;
        return go.GetComponent(type) ?? throw new LevelBuildException(path, $"the level object \"{name}\" has no {type.Name}");
    }
}
