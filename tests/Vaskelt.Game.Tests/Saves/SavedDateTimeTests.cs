/*
 * Checks that SavedDateTime packs moments into the same 64-bit number as DateTime.ToBinary gives
 * for local times, and reads them back.
 */
using Sources.Game.Saves;

namespace Vaskelt.Game.Tests.Saves;

public class SavedDateTimeTests
{
    // 2026-01-01 12:00:00 UTC is 639028656000000000 ticks; kind 2 in the top bits makes the number negative.
    private const long NewYearNoon = -8584343380854775808;

    /// <summary>
    /// The number holds UTC ticks, so it is the same in any time zone: 639028656000000000 - 2^63 =
    /// -8584343380854775808.
    /// </summary>
    [Fact]
    public void A_known_moment_packs_to_the_local_kind_form()
    {
        var utc = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(NewYearNoon, SavedDateTime.Pack(utc));
        Assert.Equal(NewYearNoon, SavedDateTime.Pack(utc.ToLocalTime()));
        Assert.Equal(NewYearNoon, utc.ToLocalTime().ToBinary());
    }

    [Fact]
    public void Unpacking_gives_the_same_local_time()
    {
        var local = new DateTime(2026, 7, 15, 18, 30, 5, 123, DateTimeKind.Local);
        var back = SavedDateTime.UnpackLocal(SavedDateTime.Pack(local));
        // Kind is checked on its own because DateTime equality ignores it.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, back);
        Assert.Equal(DateTime.FromBinary(SavedDateTime.Pack(local)), back);
    }

    [Fact]
    public void Zero_means_not_set()
    {
        Assert.False(SavedDateTime.IsSet(0));
        Assert.Equal(DateTime.MinValue, SavedDateTime.UnpackLocal(0));
        Assert.True(SavedDateTime.IsSet(NewYearNoon));
    }
}
