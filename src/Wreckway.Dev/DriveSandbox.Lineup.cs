/*
 * Builds a static scene with every showroom model in one row and a camera chosen by number; Run
 * calls it for `--lineup` in place of the drivable sandbox.
 */
using System.Numerics;
using Wreckway.Engine;

public static partial class DriveSandbox
{
    /// <summary>The eight showroom models side by side on the track, for a look at them all (`--lineup [--view N]`).</summary>
    public static void BuildLineup(int view)
    {
        Time.TargetFrameRate = 30;
        Lighting();
        Ground();
        Track();
        for (int i = 0; i < VehicleDesigns.All.Length; i++)
        {
            var model = Engine.Current.Assets.Load<GameObject>(VehicleContent.ShowroomAddress(i));
            // Eight models 3.5 m apart run from x = -12.25 to 12.25, so the row is centred on x =
            // 0.
            var at = new Vector3(-12.25f + i * 3.5f, 0, 20f);
            EngineObject.Instantiate(model, at, Quat.Euler(0, view == 2 ? 90f : 150f, 0));
        }
        var main = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = view == 0 ? 42f : 30f;
        // Views 1 and 3 look at either end of the row, 2 sees the models side on, and any other
        // number shows the whole row.
        var (pos, target) = view switch
        {
            1 => (new Vector3(-9f, 4.5f, 30f), new Vector3(-9f, 0.8f, 20f)),
            2 => (new Vector3(0f, 3f, 4f), new Vector3(0f, 1f, 20f)),
            3 => (new Vector3(9f, 4.5f, 30f), new Vector3(9f, 0.8f, 20f)),
            _ => (new Vector3(0f, 6f, 36f), new Vector3(0f, 0.9f, 20f)),
        };
        main.Transform.SetPositionAndRotation(pos, Quat.LookRotation(target - pos));
    }
}
