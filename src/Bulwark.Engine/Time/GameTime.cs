namespace Bulwark.Engine;

/// <summary>Source of real time; injected so tests and headless runs advance it exactly.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the host started.</summary>
    double RealtimeSeconds { get; }

    /// <summary>The local wall-clock time (for display; it jumps with time zones and daylight saving).</summary>
    DateTime Now { get; }

    /// <summary>
    /// The wall clock as an instant: the same whatever the culture, time zone or daylight saving. Spans between
    /// moments that outlive the process are computed from this.
    /// </summary>
    DateTimeOffset UtcNow => new(Now.ToUniversalTime(), TimeSpan.Zero);
}

/// <summary>Real time from the machine.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double RealtimeSeconds => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTime Now => DateTime.Now;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

/// <summary>A clock that moves only when told: the headless host advances it by each step.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? start = null) => Now = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public ManualClock(DateTimeOffset start) => UtcNow = start.ToUniversalTime();

    public double RealtimeSeconds { get; private set; }

    /// <summary>The wall clock in local time; setting it sets <see cref="UtcNow"/> (an unspecified kind counts as local).</summary>
    public DateTime Now
    {
        get => UtcNow.LocalDateTime;
        set => UtcNow = value.Kind == DateTimeKind.Utc ? new DateTimeOffset(value) : new DateTimeOffset(DateTime.SpecifyKind(value, DateTimeKind.Local)).ToUniversalTime();
    }

    /// <summary>The wall clock; a test may set it anywhere, backwards too.</summary>
    public DateTimeOffset UtcNow { get; set; }

    public void Advance(double seconds)
    {
        RealtimeSeconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}

/// <summary>Another clock's time moved by a fixed offset (a testing aid: a day later without waiting a day).</summary>
public sealed class OffsetClock : IClock
{
    private readonly IClock _inner;

    public OffsetClock(IClock inner, TimeSpan offset)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        Offset = offset;
    }

    public TimeSpan Offset { get; }

    public double RealtimeSeconds => _inner.RealtimeSeconds;

    public DateTime Now => _inner.Now + Offset;

    public DateTimeOffset UtcNow => _inner.UtcNow + Offset;
}

/// <summary>
/// Frame time of one host. <see cref="DeltaTime"/> is the real step times <see cref="TimeScale"/>
/// (inside a fixed step it is <see cref="FixedDeltaTime"/>); scale 0 stops frame time, fixed steps and waits.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    internal GameTime(IClock clock) => Clock = clock;

    public IClock Clock { get; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame (or of the fixed step while one runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest real frame step accepted; longer ones (a stall, a debugger) are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled seconds since the host started.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Scaled seconds since the current scene loaded.</summary>
    public double TimeSinceLevelLoad { get; internal set; }

    public float RealtimeSinceStartup => (float)Clock.RealtimeSeconds;

    public long FrameCount { get; internal set; }

    public bool InFixedStep { get; internal set; }

    internal float fixedAccumulator;
}
