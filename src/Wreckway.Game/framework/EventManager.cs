namespace UEngine;

/// <summary>Lets the typed table hold records of any payload type.</summary>
public interface IEvent
{
}

/// <summary>The handlers of one typed event.</summary>
public sealed class EventData<T> : IEvent
{
    public Action<T>? action;

    public EventData(Action<T> action) => this.action = action;
}

/// <summary>
/// The process-wide bus of named events, plain or with one typed value. Dispatch is synchronous,
/// in registration order; the handlers that run are those registered when the raise began.
/// A handler is identified by its object and method, so a freshly made handler for the same pair
/// removes the registered one. A plain and a typed event of the same name are separate events.
/// </summary>
public sealed class EventManager : Singleton<EventManager>
{
    public readonly Dictionary<string, Action?> eventDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, IEvent> eventDicT = new(StringComparer.Ordinal);

    EventManager() { }

    public void AddEvent(string name, Action handler)
    {
        if (eventDic.TryGetValue(name, out var stored)) eventDic[name] = stored + handler;
        else eventDic[name] = handler;
    }

    /// <summary>Registers a typed handler; a name whose record holds another payload type is a programming error.</summary>
    public void AddEvent<T>(string name, Action<T> handler)
    {
        if (eventDicT.TryGetValue(name, out var stored))
        {
            if (stored is not EventData<T> data)
                throw new InvalidOperationException($"event \"{name}\" carries another payload type than {typeof(T).Name}");
            data.action += handler;
        }
        else
        {
            eventDicT[name] = new EventData<T>(handler);
        }
    }

    public void RemoveEvent(string name, Action handler)
    {
        if (eventDic.TryGetValue(name, out var stored)) eventDic[name] = stored - handler;
    }

    public void RemoveEvent(string name) => eventDic.Remove(name);

    public void RemoveEventT<T>(string name, Action<T> handler)
    {
        if (eventDicT.TryGetValue(name, out var stored) && stored is EventData<T> data) data.action -= handler;
    }

    public void RemoveEventT(string name) => eventDicT.Remove(name);

    public void TriggerEvent(string name)
    {
        if (eventDic.TryGetValue(name, out var handlers)) handlers?.Invoke();
    }

    public void TriggerEvent<T>(string name, T value)
    {
        if (eventDicT.TryGetValue(name, out var stored) && stored.GetType() == typeof(EventData<T>))
            ((EventData<T>)stored).action?.Invoke(value);
    }

    public void ClearAll()
    {
        eventDic.Clear();
        eventDicT.Clear();
    }
}
