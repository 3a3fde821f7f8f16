using Xunit;

namespace Wreckway.Engine.Tests.Audio;

/// <summary>
/// Whether this machine likely has a sound device for raylib, told without opening one: a sound
/// card, a sound server, or an ALSA configuration (CI gives ALSA a null device: .ci/asoundrc as ~/.asoundrc).
/// </summary>
public static class SoundDevice
{
    public static bool Likely { get; } = Look();

    static bool Look()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf")) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (!File.Exists("/proc/asound/cards")) return false;
            var cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.Ordinal) && cards.Trim().Length > 0;
        }
        catch (IOException) { return false; }
    }
}

/// <summary>A fact that needs a display (raylib needs a window) and a sound device.</summary>
public sealed class AudioWindowedFactAttribute : FactAttribute
{
    public AudioWindowedFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "needs a display (run under xvfb-run)";
        else if (!SoundDevice.Likely) Skip = "needs a sound device (without a card, give ALSA the null device: .ci/asoundrc as ~/.asoundrc)";
    }
}
