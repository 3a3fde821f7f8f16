using System.Numerics;
using UEngine;
using Wreckway.Engine;

/// <summary>
/// A stand-alone harness for the grass: a marker moved with the driving stick feeds "_Pos", and the
/// wind strength can be set. It sets the whole game to 1080 wide at 30 frames a second.
/// </summary>
public sealed class ShaderTest : Component
{
    public const string WindName = "_WindDensity";
    public string propertyName = "";
    public Vector4 propertyValue;
    public float density = 1f;
    public Transform? trans;
    public float speed = 1f;
    public PlayerInput? playerInput;
    public Vector3 moveDir;

    protected override void Start()
    {
        // The window stays as the player set it; the game draws at 1080 wide, the height in proportion.
        int w = Math.Max(1, Platform.ScreenWidth);
        requestedResolution = new Vector2(1080, Platform.ScreenHeight * 1080 / w);
        if (GameManager.Instance is { } gm) gm.renderBufferRequest = requestedResolution;
        Time.TargetFrameRate = 30;
        Log.Info(ShaderGlobals.GetGlobalFloat(WindName).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (playerInput is not null) playerInput.Move += OnMove;
    }

    [NonCloned] public Vector2 requestedResolution;

    protected override void OnDestroy()
    {
        if (playerInput is not null) playerInput.Move -= OnMove;
    }

    public void OnMove(Vector2 stick) => moveDir = new Vector3(stick.X, 0f, stick.Y);

    protected override void Update()
    {
        if (trans is null) return;
        trans.Position += moveDir * (Time.DeltaTime * speed);
        propertyName = GrassTest.PosName;
        var p = trans.Position;
        propertyValue = new Vector4(p.X, p.Y, p.Z, 0f);
        SetVector();
    }

    public void SetVector() => ShaderGlobals.SetGlobalVector(propertyName, propertyValue);

    public void SetFloat() => ShaderGlobals.SetGlobalFloat(WindName, density);
}
