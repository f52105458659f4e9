using System.Globalization;
using Spinblade.Engine.Time;

namespace Spinblade.Engine.Tests.Support;

/// <summary>
/// The calendar and culture a test run has unless it picks its own: a fixed moment in a zone of its own and
/// the invariant culture, never the machine's date, zone or culture.
/// </summary>
public static class TestCalendar
{
    /// <summary>Mid-morning, so no run crosses midnight; a zone an hour ahead of UTC, so local and UTC differ.</summary>
    public static readonly DateTimeOffset Start = new(2026, 5, 1, 10, 30, 0, TimeSpan.FromHours(1));

    /// <summary>A new clock at <see cref="Start"/> for one run.</summary>
    public static RunClock Clock() => new(Start);

    public static CultureInfo Culture => CultureInfo.InvariantCulture;
}
