using System.Globalization;
using System.Numerics;
using Wreckway.Engine;

/// <summary>
/// The HUD's speedometer and route arrow. The speedometer shows the player's car's speed in km/h;
/// the arrow, under the clock, turns toward the way on along the level's route (a point further
/// ahead the faster the car goes) and counts the metres left to the level's target. The arrow shows
/// only in a level with a route and a target to reach. Both come with the HUD's clock (see
/// <see cref="Show"/>), growing in where they stand rather than sliding in from beyond the edge.
/// </summary>
public sealed class DrivingReadout : Component
{
    public RectTransform? speedometer;
    public TextLabel? speedLabel;
    public RectTransform? routeRect;
    public RectTransform? arrow;
    public TextLabel? distanceLabel;

    /// <summary>Metres of route ahead the arrow points at when standing, and per m/s of speed more.</summary>
    public float lookAhead = 14f, lookAheadPerSpeed = 0.8f;

    [NonCloned] LevelController? level;
    [NonCloned] LevelRoute? route;
    [NonCloned] Transform? target;
    [NonCloned] float[] along = Array.Empty<float>();
    [NonCloned] int segment, shownSpeed = -1, shownMetres = -1;
    [NonCloned] float arrowAngle;
    [NonCloned] bool arrowKnown, shown, routeShown;

    /// <summary>The bearing of the way on from the car's heading, degrees clockwise (0 straight on, 90 to the right).</summary>
    public float Bearing { get; private set; }

    /// <summary>Metres left to the target along the route; negative when the level has no route or target.</summary>
    public float MetresLeft { get; private set; } = -1f;

    /// <summary>Whether the HUD shows the readout now.</summary>
    public bool Shown => shown;

    protected override void Awake() => Apply();

    /// <summary>Puts the speedometer (and the route arrow, where the level has a route) up or away.</summary>
    public void Show(bool show)
    {
        if (show == shown) return;
        shown = show;
        Apply();
        if (show && speedometer is not null) Pop(speedometer);
    }

    void Apply()
    {
        speedometer?.GameObject.SetActive(shown);
        bool route = shown && HasRoute;
        if (routeRect is not null && routeRect.GameObject.ActiveSelf != route)
        {
            routeRect.GameObject.SetActive(route);
            if (route) Pop(routeRect);
        }
        routeShown = route;
    }

    static void Pop(RectTransform rt)
    {
        Tweens.Complete(rt);
        rt.TweenScale(Vector3.One, 0.25f).From(new Vector3(0.6f, 0.6f, 1f)).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    bool HasRoute => level?.vehicle is { } car && Alive(car) && route is not null && target is not null && along.Length >= 2;

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var current = gm?.currentLevelController;
        if (!ReferenceEquals(current, level)) Bind(current);
        var car = level?.vehicle;
        bool live = car is not null && Alive(car);
        int kmh = live ? (int)MathF.Round(car!.Velocity.Length() * 3.6f) : 0;
        if (kmh != shownSpeed && speedLabel is not null)
        {
            shownSpeed = kmh;
            speedLabel.SetText(kmh);
        }
        if (routeShown != (shown && HasRoute)) Apply();
        if (!live || !HasRoute) { MetresLeft = -1f; return; }
        Follow(car!);
    }

    void Bind(LevelController? controller)
    {
        level = controller;
        route = null;
        target = null;
        segment = 0;
        arrowKnown = false;
        if (controller is null || !Alive(controller)) return;
        route = GameObject.FindObjectOfType<LevelRoute>();
        target = GameObject.FindObjectOfType<LevelTargetTrigger>()?.Transform ?? GameObject.FindObjectOfType<LevelEndTrigger>()?.Transform;
        var pts = route?.waypoints;
        along = new float[pts?.Count ?? 0];
        for (int i = 1; i < along.Length; i++) along[i] = along[i - 1] + Flat(pts![i].At - pts[i - 1].At).Length();
    }

    void Follow(Vehicle car)
    {
        var pts = route!.waypoints;
        var pos = car.Transform.Position;
        // The stretch the car is on: the nearest of a few around the last one, so a route that
        // comes back near itself does not make the arrow jump ahead.
        float best = float.MaxValue, bestT = 0;
        int bestSeg = segment;
        for (int i = Math.Max(0, segment - 1); i <= Math.Min(pts.Count - 2, segment + 3); i++)
        {
            var a = Flat(pts[i].At);
            var ab = Flat(pts[i + 1].At) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Mathf.Clamp01(Vector2.Dot(Flat(pos) - a, ab) / len2) : 0f;
            float d = Vector2.DistanceSquared(Flat(pos), a + ab * t);
            if (d < best) { best = d; bestT = t; bestSeg = i; }
        }
        segment = bestSeg;
        float s = along[segment] + (along[segment + 1] - along[segment]) * bestT;
        float total = along[^1];
        var end = Flat(pts[^1].At);
        var goal = Flat(target!.Position);
        float speed = car.Velocity.Length();
        float ahead = s + lookAhead + lookAheadPerSpeed * speed;
        var aim = ahead >= total ? goal : PointAt(pts, ahead);
        MetresLeft = MathF.Max(0f, total - s) + Vector2.Distance(end, goal) + MathF.Sqrt(best);

        var fwd = Flat(car.Transform.Forward);
        var to = aim - Flat(pos);
        float bearing = 0f;
        if (fwd.LengthSquared() > 1e-6f && to.LengthSquared() > 1e-6f)
            bearing = Mathf.DeltaAngle(MathF.Atan2(fwd.X, fwd.Y) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Y) * Mathf.Rad2Deg);
        Bearing = bearing;
        arrowAngle = arrowKnown ? arrowAngle + Mathf.DeltaAngle(arrowAngle, bearing) * Mathf.Clamp01(Time.UnscaledDeltaTime * 10f) : bearing;
        arrowKnown = true;
        // The arrow is drawn pointing up; the canvas turns counter-clockwise for a positive angle.
        if (arrow is not null) arrow.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -arrowAngle * Mathf.Deg2Rad);
        int m = (int)(MathF.Round(MetresLeft / 5f) * 5f);
        if (m != shownMetres && distanceLabel is not null)
        {
            shownMetres = m;
            Span<char> shown = stackalloc char[16];
            m.TryFormat(shown, out int n, provider: CultureInfo.InvariantCulture);
            " m".CopyTo(shown[n..]);
            distanceLabel.SetText(shown[..(n + 2)]);
        }
    }

    Vector2 PointAt(List<LevelRoute.Waypoint> pts, float s)
    {
        int i = segment;
        while (i < along.Length - 2 && along[i + 1] < s) i++;
        float span = along[i + 1] - along[i];
        float t = span > 1e-6f ? Mathf.Clamp01((s - along[i]) / span) : 1f;
        return Vector2.Lerp(Flat(pts[i].At), Flat(pts[i + 1].At), t);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
