using System.Reflection;
using System.Text.Json;
using Wreckway.Engine;

/// <summary>
/// Component blocks of level documents: the component type by name and its members set
/// strictly. Only level components can be named: the game's classes marked
/// <see cref="LevelComponentAttribute"/> with their <see cref="LevelFieldAttribute"/> members, and
/// the platform components of <see cref="PlatformComponents"/> with the members listed there. A
/// member holding a scene object (an object, a transform, a component) takes the name of a level
/// object or a list of names; any member can take {"asset": "address"} for an asset; the rest read
/// as records do. Every fault names its JSON path.
/// </summary>
public static class LevelComponents
{
    // Process-wide by design, outside both reset paths: the assemblies are the program's (the
    // content adds its own once at start-up) and the caches hold facts of their types.
    static readonly List<Assembly> extra = new();

    /// <summary>Looks component names up in another assembly as well (after the game's and the platform's).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (extra)
            if (!extra.Contains(assembly)) extra.Add(assembly);
        // A name looked up before may now find a level component in the new assembly.
        lock (typeCache) typeCache.Clear();
    }

    /// <summary>
    /// The platform's components a level may place, with the members it may set (the platform
    /// knows nothing of levels, so the game lists them here).
    /// </summary>
    public static readonly IReadOnlyDictionary<Type, string[]> PlatformComponents = new Dictionary<Type, string[]>
    {
        [typeof(VirtualCamera)] = new[] { "Priority", "FieldOfView", "FollowOffset", "FollowSpace", "Damping" },
        [typeof(WaypointPath)] = new[] { "Waypoints" },
        [typeof(PathCart)] = new[] { "Path", "PositionUnits", "Speed" },
    };

    /// <summary>True for a component a level document may place.</summary>
    public static bool IsLevelComponent(Type t) => t.IsDefined(typeof(LevelComponentAttribute), inherit: false) || PlatformComponents.ContainsKey(t);

    static readonly Dictionary<string, Type?> typeCache = new();

    /// <summary>The component type of that name in the game, then the platform (level components or not); null when there is none.</summary>
    public static Type? FindType(string name)
    {
        lock (typeCache)
        {
            if (typeCache.TryGetValue(name, out var cached) && cached is not null) return cached;
            var assemblies = new List<Assembly> { typeof(LevelComponents).Assembly, typeof(Engine).Assembly };
            lock (extra) assemblies.AddRange(extra);
            Type? found = null, unmarked = null;
            foreach (var a in assemblies)
            {
                foreach (var t in a.GetTypes())
                    if (t.Name == name && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !typeof(Transform).IsAssignableFrom(t) && t.IsPublic)
                    {
                        // A level component wins over an unmarked namesake further on.
                        if (IsLevelComponent(t))
                        {
                            found = t;
                            break;
                        }
                        unmarked ??= t;
                    }
                if (found is not null) break;
            }
            found ??= unmarked;
            typeCache[name] = found;
            return found;
        }
    }

    /// <summary>The level component a block's "type" names; a fault at <paramref name="path"/> when there is none of that name or it is not one a level may place.</summary>
    public static Type LevelComponentType(string name, string path)
    {
        var t = FindType(name) ?? throw new LevelBuildException(path, $"there is no component type named \"{name}\"");
        if (!IsLevelComponent(t)) throw new LevelBuildException(path, $"{t.Name} is not a level component: levels cannot place it");
        return t;
    }

    sealed record Member(string Name, Type Type, Action<object, object?> Set);

    static readonly Dictionary<Type, Dictionary<string, Member>> memberCache = new();

    /// <summary>The members a level may set on a level component.</summary>
    static Dictionary<string, Member> MembersOf(Type t)
    {
        lock (memberCache)
        {
            if (memberCache.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, Member>(StringComparer.Ordinal);
            PlatformComponents.TryGetValue(t, out var listed);
            bool Settable(MemberInfo member) => listed is not null ? listed.Contains(member.Name) : member.IsDefined(typeof(LevelFieldAttribute), inherit: true);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
                if (!f.IsInitOnly && !f.IsLiteral && Settable(f)) m.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.SetValue));
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
                if (p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(EngineObject) && Settable(p))
                    m.TryAdd(p.Name, new Member(p.Name, p.PropertyType, (o, v) => p.SetValue(o, v)));
            memberCache[t] = m;
            return m;
        }
    }

    /// <summary>True when the type has a public member of that name a level is not allowed to set.</summary>
    static bool HasUnmarkedMember(Type t, string name) =>
        t.GetField(name, BindingFlags.Instance | BindingFlags.Public) is not null || t.GetProperty(name, BindingFlags.Instance | BindingFlags.Public) is not null;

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
                throw new LevelBuildException(at, HasUnmarkedMember(component.GetType(), p.Name)
                    ? $"{component.GetType().Name}.{p.Name} is not a level field: levels cannot set it"
                    : $"{component.GetType().Name} has no public field or property of that name");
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
