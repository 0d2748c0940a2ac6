using Sources.Game;

namespace Vaskelt.Game.Tests.Reminders;

/// <summary>When a reminder scheduled at a given moment arrives: a day later, but never at night.</summary>
public class DeliveryTimeTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        // paused at        earliest arrival      latest arrival (exclusive when it differs)
        { "2026-06-10 15:30", "2026-06-11 15:30", "2026-06-11 15:30" },
        { "2026-06-10 10:00", "2026-06-11 10:00", "2026-06-11 10:00" },   // the morning's first moment stays
        { "2026-06-10 22:00", "2026-06-11 22:00", "2026-06-11 22:00" },   // 22:00 itself is not yet late
        { "2026-06-10 21:59", "2026-06-11 21:59", "2026-06-11 21:59" },
        { "2026-06-10 22:01", "2026-06-12 10:00", "2026-06-12 12:00" },   // past 22:00: the morning after
        { "2026-06-10 23:00", "2026-06-12 10:00", "2026-06-12 12:00" },
        { "2026-06-10 23:59", "2026-06-12 10:00", "2026-06-12 12:00" },
        { "2026-06-10 06:00", "2026-06-11 10:00", "2026-06-11 12:00" },   // before 10:00: that same morning
        { "2026-06-10 00:00", "2026-06-11 10:00", "2026-06-11 12:00" },
        { "2026-06-10 09:59", "2026-06-11 10:00", "2026-06-11 12:00" },
        { "2026-12-31 23:30", "2027-01-02 10:00", "2027-01-02 12:00" },   // across the year's end
        { "2028-02-28 07:00", "2028-02-29 10:00", "2028-02-29 12:00" },   // a leap day
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_reminder_arrives_a_day_later_or_in_the_next_late_morning(string paused, string earliest, string latest)
    {
        var now = DateTime.Parse(paused, System.Globalization.CultureInfo.InvariantCulture);
        var from = DateTime.Parse(earliest, System.Globalization.CultureInfo.InvariantCulture);
        var to = DateTime.Parse(latest, System.Globalization.CultureInfo.InvariantCulture);
        foreach (double draw in new[] { 0.0, 0.5, 0.999999 })
        {
            var at = NotificationsController.GetDeliveryTime(now, () => draw);
            if (from == to) Assert.Equal(from, at);
            else
            {
                Assert.InRange(at, from, to);
                Assert.NotEqual(to, at);
                // The draw decides where in the window: its ends and its middle.
                Assert.Equal(from + (to - from) * draw, at, TimeSpan.FromSeconds(1));
            }
        }
    }
}
