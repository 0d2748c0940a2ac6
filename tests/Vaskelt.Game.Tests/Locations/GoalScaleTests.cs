using Content.Locations;

namespace Vaskelt.Game.Tests.Locations;

public class GoalScaleTests
{
    [Fact]
    public void A_pair_runs_straight_from_low_to_high_over_the_cars_levels_and_holds_outside()
    {
        // low, high, cars level, formula's goal → goal on the location
        var cases = new (decimal Low, decimal High, int Cars, int Goal, int Scaled)[]
        {
            (0.8m, 1.3m, 3, 100, 80),
            (0.8m, 1.3m, 10, 100, 130),
            (0.8m, 1.3m, 1, 100, 80),
            (0.8m, 1.3m, 25, 100, 130),
            // 0.8 + 0.5 × 2 / 7 of 70 is 66 exactly; 8 / 7 of 7 is 8: neither may be pushed up by a rounding residue.
            (0.8m, 1.3m, 5, 70, 66),
            (1m, 2m, 4, 7, 8),
            (1m, 2m, 4, 8, 10),
            // A pair may fall as well as rise.
            (1.3m, 0.8m, 10, 100, 80),
            (1.3m, 0.8m, 8, 7, 7),
            // Never below one; an unscaled goal stands as the formula gives it.
            (0.01m, 0.02m, 6, 10, 1),
            (1m, 1m, 5, -3, -3),
            (0.5m, 0.5m, 7, 9, 5),
        };
        foreach (var c in cases)
            Assert.True(c.Scaled == new GoalScale(c.Low, c.High).Goal(c.Goal, c.Cars), $"{c}");

        Assert.Equal(1.3m, new GoalScale(0.8m, 1.3m).At(12));
        Assert.Equal(0.8714m, Math.Round(new GoalScale(0.8m, 1.3m).At(4), 4));
    }
}
