namespace UEngine;

/// <summary>
/// The per-frame hub for plain objects, and the host on which services run their multi-frame
/// routines. It lives on the game manager's object for the whole run.
/// </summary>
public sealed class PublicMono : SingletonMono<PublicMono>
{
    public List<Action?> updateList = new();

    public void AddUpdate(Action handler) => updateList.Add(handler);

    public void RemoveUpdate(Action handler) => updateList.Remove(handler);

    protected override void Update()
    {
        // A failing handler ends this frame's pass (the engine logs it); the rest run next frame.
        var list = updateList;
        for (int i = 0; i < list.Count; i++) list[i]?.Invoke();
    }
}
