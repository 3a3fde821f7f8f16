using Wreckway.Engine;

namespace UEngine;

/// <summary>Where the game reads the local date and time from.</summary>
public interface ICalendar
{
    /// <summary>The local date and time now.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemCalendar : ICalendar
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A calendar that only moves when told to: tests set it and step it across days and years.</summary>
public sealed class ManualCalendar : ICalendar
{
    public ManualCalendar(DateTime start) => Now = start;

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// The one place the game reads the local date and time: the run stamps of the profile and the
/// check of saved dates against now, the daily reset, the promotion's minutes, the game centre's
/// day, and the stamps of set-aside profile and preference files all come from here.
/// </summary>
public static class GameCalendar
{
    static readonly ICalendar system = new SystemCalendar();
    static ICalendar? current;

    /// <summary>The calendar in use (the machine's clock unless replaced).</summary>
    public static ICalendar Current
    {
        get => current ?? system;
        set
        {
            if (current is null)
                SingletonRegistry.Track(static () =>
                {
                    current = null;
                    PlayerPrefs.LocalNow = null;
                });
            current = value;
            // The preferences stamp what they set aside by the same calendar.
            PlayerPrefs.LocalNow = static () => Now;
        }
    }

    /// <summary>The local date and time now, to the second (the profile stores whole seconds).</summary>
    public static DateTime Now
    {
        get
        {
            var n = Current.Now;
            return new DateTime(n.Year, n.Month, n.Day, n.Hour, n.Minute, n.Second, DateTimeKind.Local);
        }
    }

    /// <summary>Uses a manual calendar starting at <paramref name="start"/> and returns it.</summary>
    public static ManualCalendar UseManual(DateTime start)
    {
        var m = new ManualCalendar(start);
        Current = m;
        return m;
    }
}
