namespace Vorna.Game.Tests.Meta;

/// <summary>A clock the test sets: "now" is <see cref="Now"/>, in UTC as the local zone.</summary>
public sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public static FixedClock On(int year, int month, int day) => new(new DateTimeOffset(year, month, day, 10, 30, 0, TimeSpan.Zero));

    public void SetDate(int year, int month, int day) => Now = new DateTimeOffset(year, month, day, 10, 30, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}
