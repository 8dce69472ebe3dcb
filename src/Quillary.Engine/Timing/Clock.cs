using System.Diagnostics;

namespace Quillary.Engine.Timing;

/// <summary>Wall-clock source. The game reads local date and time only through this, so tests can set the date.</summary>
public interface IClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }

    /// <summary>Monotonic seconds since the clock started; drives real-time waits.</summary>
    double RealSeconds { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public double RealSeconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; the headless host and tests use it.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime start) => Now = start;
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; set; }
    public double RealSeconds { get; set; }

    public void Advance(double seconds)
    {
        RealSeconds += seconds;
        Now = Now.AddSeconds(seconds);
    }
}

/// <summary>The clock in force for the process. Hosts install theirs at start.</summary>
public static class Clock
{
    public static IClock Current { get; set; } = new SystemClock();
    public static DateTime Now => Current.Now;
}
