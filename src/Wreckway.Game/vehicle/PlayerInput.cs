using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// Sits between the driving actions and the game: turns the "GamePlay" callbacks into seven typed
/// handler lists. Loaded once per running game from <see cref="Address"/>; loading it enables the map.
/// </summary>
public sealed class PlayerInput : IDisposable
{
    public const string Address = "PlayerInput";

    public event Action<Vector2>? Move;
    public event Action<bool>? Stop;
    public event Action<Vector2>? LookAt;
    public event Action? SwitchCamera;
    public event Action<Gear>? SwitchGear;
    public event Action? SOS;
    public event Action? Pause;

    public PlayerInput()
    {
        inputData = new InputData();
        DrivingBindings.ApplyTo(inputData);
        inputData.GamePlay.AddCallbacks(this);
        inputData.GamePlay.Enable();
    }

    readonly InputData inputData;

    /// <summary>The action set this asset made.</summary>
    public InputData data => inputData;

    void OnMove(InputActionContext context)
    {
        var v = context.Canceled ? Vector2.Zero : context.ReadValue<Vector2>();
        Move?.Invoke(v);
    }

    void OnLookAt(InputActionContext context)
    {
        var v = context.Canceled ? Vector2.Zero : context.ReadValue<Vector2>();
        LookAt?.Invoke(v);
    }

    void OnSwitchCamera(InputActionContext context)
    {
        if (context.Started) SwitchCamera?.Invoke();
    }

    void OnStop(InputActionContext context)
    {
        if (context.Started) Stop?.Invoke(true);
        else if (context.Canceled) Stop?.Invoke(false);
    }

    void OnEmptyGear(InputActionContext context)
    {
        if (context.Performed) SwitchGear?.Invoke(Gear.Empty);
    }

    void OnFrontGear(InputActionContext context)
    {
        if (context.Performed) SwitchGear?.Invoke(Gear.Forward);
    }

    void OnBackGear(InputActionContext context)
    {
        if (context.Performed) SwitchGear?.Invoke(Gear.Backword);
    }

    void OnSOS(InputActionContext context)
    {
        if (context.Performed) SOS?.Invoke();
    }

    void OnPause(InputActionContext context)
    {
        if (context.Performed) Pause?.Invoke();
    }

    /// <summary>Empties every handler list.</summary>
    public void Dispose()
    {
        Move = null;
        Stop = null;
        LookAt = null;
        SwitchCamera = null;
        SwitchGear = null;
        SOS = null;
        Pause = null;
    }

    /// <summary>How many handlers the lists hold in all (tests and tools check for leaks).</summary>
    public int HandlerCount =>
        Count(Move) + Count(Stop) + Count(LookAt) + Count(SwitchCamera) + Count(SwitchGear) + Count(SOS) + Count(Pause);

    static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;
}
