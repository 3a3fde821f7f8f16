namespace Wreckway.Engine;

/// <summary>A value that records store as a single JSON string (an address, say).</summary>
public interface IJsonString
{
    string JsonString { get; }
}

/// <summary>
/// A reference to an asset by address, as authored records hold it. In JSON it is just the
/// address string; <see cref="Value"/> loads the asset from the running engine on first use.
/// </summary>
public sealed class AssetRef<T> : IJsonString where T : class
{
    T? cached;
    Engine? cachedFor;

    public AssetRef(string address) => Address = address ?? "";

    public string Address { get; }

    public bool IsEmpty => Address.Length == 0;

    /// <summary>The asset; an empty reference or an unknown address fails with the address named.</summary>
    public T Value
    {
        get
        {
            var engine = Engine.Current;
            if (cached is null || cachedFor != engine)
            {
                if (IsEmpty) throw new AssetNotFoundException("(empty reference)");
                cached = engine.Assets.Load<T>(Address);
                cachedFor = engine;
            }
            return cached;
        }
    }

    public string JsonString => Address;

    public override string ToString() => Address;
}
