namespace Wreckway.Engine;

/// <summary>An address that nothing is registered under.</summary>
public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException(string address) : base($"no asset at address \"{address}\"") => Address = address;
    public string Address { get; }
}

/// <summary>
/// The platform's asset loader: authored assets by address. Authoring code registers how to
/// make each asset (a record read from a JSON file in the content folder, a template built
/// in code, a sound); the asset is made on first load and shared after that. Templates are
/// returned as templates: copying them is the caller's business.
/// </summary>
public sealed class AssetDatabase
{
    readonly Engine engine;
    readonly Dictionary<string, Func<object>> makers = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);
    readonly List<(int frame, Action run)> pendingAsync = new();
    bool hooked;

    internal AssetDatabase(Engine engine) => this.engine = engine;

    /// <summary>Registers how to make the asset at an address (replacing an earlier registration).</summary>
    public void Register(string address, Func<object> make)
    {
        makers[address] = make;
        loaded.Remove(address);
    }

    /// <summary>
    /// The built-in copy of a content file, by its name inside the content folder (the game ships its
    /// records inside the program as well); null when there is none. A record whose file fails falls
    /// back to this copy.
    /// </summary>
    public Func<string, string?>? BuiltInRecords { get; set; }

    /// <summary>Registers a record read from a JSON file inside the content folder.</summary>
    /// <remarks>
    /// The file is read strictly (an unknown, missing or mistyped member is an error naming its JSON
    /// path) and checked for sense (<see cref="RecordSense"/>). A file that is missing, unreadable, of
    /// the wrong form, beyond sense or naming asset addresses that nothing is registered under is logged
    /// in one line naming the address, the file and the fault,
    /// and the record falls back to its built-in copy (<see cref="BuiltInRecords"/>), or to the
    /// record's own defaults where there is none, so bad content never stops the game.
    /// </remarks>
    public void RegisterRecord<T>(string address, string contentFile) where T : class, new()
    {
        var path = ContentPaths.Resolve(contentFile);
        Register(address, () =>
        {
            string problem;
            T? fromFile = null;
            try
            {
                if (!File.Exists(path)) throw new FileNotFoundException("the file is missing", path);
                fromFile = Checked<T>(DataFile.ReadAllText(path));
                var nowhere = Nowhere(fromFile);
                if (nowhere is null) return fromFile;
                problem = nowhere;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonRecordException)
            {
                problem = e.Message;
            }
            string? builtIn = null;
            try { builtIn = BuiltInRecords?.Invoke(contentFile); }
            catch (Exception e) when (e is IOException or InvalidOperationException) { }
            if (builtIn is not null)
            {
                try
                {
                    var record = Checked<T>(builtIn);
                    // Addresses that lead nowhere in the built-in copy too are not the file's fault
                    // (their assets are registered later, or elsewhere): keep the file's record then.
                    if (fromFile is not null && Nowhere(record) is not null) return fromFile;
                    Log.Info($"the record \"{address}\" could not be read from content/{contentFile} ({Log.Clip(problem, 600)}); using its built-in defaults");
                    return record;
                }
                catch (JsonRecordException e)
                {
                    problem += "; the built-in copy failed too: " + e.Message;
                }
            }
            if (fromFile is not null) return fromFile;
            Log.Info($"the record \"{address}\" could not be read from content/{contentFile} ({Log.Clip(problem, 600)}); using an empty one");
            return new T();
        });
    }

    static T Checked<T>(string json) where T : class
    {
        var record = JsonRecord.FromJsonStrict<T>(json) ?? throw new JsonRecordException("$: the record is null");
        var problems = RecordSense.Problems(record);
        if (problems.Count > 0) throw new JsonRecordException(string.Join("; ", problems));
        return record;
    }

    /// <summary>The addresses of a record that nothing is registered under, as one problem text; null when all lead somewhere.</summary>
    string? Nowhere(object record)
    {
        var missing = RecordSense.Addresses(record).Where(a => !Exists(a.Address)).Select(a => $"{a.Path}: no asset at \"{a.Address}\"").ToList();
        return missing.Count == 0 ? null : string.Join("; ", missing);
    }

    /// <summary>Registers a template built by authoring code on first use.</summary>
    public void RegisterTemplate(string address, Func<GameObject> build) => Register(address, build);

    public bool Exists(string address) => makers.ContainsKey(address) || loaded.ContainsKey(address);

    public IEnumerable<string> Addresses => makers.Keys;

    /// <summary>The asset at the address, made on first use. Unknown addresses fail with the address named.</summary>
    public T Load<T>(string address) where T : class
    {
        if (!loaded.TryGetValue(address, out var asset))
        {
            if (!makers.TryGetValue(address, out var make)) throw new AssetNotFoundException(address);
            asset = make();
            loaded[address] = asset;
        }
        if (asset is T t) return t;
        throw new InvalidCastException($"the asset at \"{address}\" is a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    /// <summary>Loads on a later frame and hands the asset to <paramref name="done"/> on the main loop.</summary>
    public void LoadAsync<T>(string address, Action<T> done) where T : class
    {
        if (!hooked)
        {
            hooked = true;
            engine.AddSystem(FramePhase.EarlyUpdate, FrameOrder.Assets, RunPending);
        }
        int frame = engine.frameCount;
        pendingAsync.Add((frame, () => done(Load<T>(address))));
    }

    void RunPending()
    {
        if (pendingAsync.Count == 0) return;
        int frame = engine.frameCount;
        for (int i = 0; i < pendingAsync.Count; i++)
        {
            if (pendingAsync[i].frame >= frame) continue;
            var run = pendingAsync[i].run;
            pendingAsync.RemoveAt(i--);
            try { run(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
