using Xunit;

namespace Wreckway.Engine.Tests;

/// <summary>A test that opens a native window: it runs only when a display is present (DISPLAY set, e.g. under xvfb-run).</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    public WindowedFactAttribute()
    {
        if (!HasDisplay) Skip = "needs a display (DISPLAY is not set; run under xvfb-run)";
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>A table of windowed cases; skipped without a display like <see cref="WindowedFactAttribute"/>.</summary>
public sealed class WindowedTheoryAttribute : TheoryAttribute
{
    public WindowedTheoryAttribute()
    {
        if (!WindowedFactAttribute.HasDisplay) Skip = "needs a display (DISPLAY is not set; run under xvfb-run)";
    }
}
