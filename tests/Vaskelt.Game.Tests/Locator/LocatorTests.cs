/*
 * Steps a world by hand and compares the counter's text, frame by frame, with the amounts a
 * count-up should pass through. The fixture builds and starts the tower; Add sets an amount and
 * starts the count, then Watch steps the world and records the text, to be compared with numbers
 * formatted by Money. Frame lengths are matched to the smoothness, so one step shows one value.
 * The tests cover a plain count-up, a collection during one, and hiding the tower.
 */
using System.Numerics;
using Content.Locations;
using Sources.Utils;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Tests.Core;

namespace Vaskelt.Game.Tests.Locator;

public class LocatorTests
{
    /// <summary>A radio tower as the locations build it, started, in a world stepped by hand.</summary>
    private sealed class Fixture
    {
        public readonly World World = new() { RethrowComponentExceptions = true };
        public readonly SceneObject Tower;
        public readonly Sources.Game.Locator Locator;

        public Fixture(float smoothness = 10f)
        {
            var scene = World.LoadEmptyScene();
            Tower = scene.CreateObject(LocationBuilder.RadioTowerName);
            Locator = LocatorBuilder.Build(Tower);
            Locator._smoothnesValue = smoothness;
            World.Step(0.02f);
        }

        public SceneObject Counter => Locator._coinCounter;
        public string Text => Locator._coinCounterText.Text;

        /// <summary>What the counter shows now and after each of the next frames.</summary>
        public List<string> Watch(int frames, float dt)
        {
            // The text is read once before any step, so the list holds frames + 1 entries:
            // Watch(9, dt) yields ten values.
            var shown = new List<string> { Text };
            for (int i = 0; i < frames; i++)
            {
                World.Step(dt);
                shown.Add(Text);
            }
            return shown;
        }

        /// <summary>One second of the game controller: a new amount, counted up.</summary>
        public void Add(long value)
        {
            Locator.SetNewValue(value);
            Locator.ApplySmoothIncToNew();
        }
    }

    private static string[] Money(params long[] values) => [.. values.Select(v => new BigInteger(v).ToUIString())];

    public static TheoryData<long, long, float, string[]> CountUps => new()
    {
        // previous total, added value, smoothness: the ten values shown
        { 0, 1000, 10f, Money(0, 100, 200, 300, 400, 500, 600, 700, 800, 1000) },
        { 1000, 1000, 10f, Money(1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 2000) },
        // below the divisor the step is 0: the previous total nine times, then the new one
        { 40, 7, 10f, Money(40, 40, 40, 40, 40, 40, 40, 40, 40, 47) },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void A_new_amount_counts_up_in_ten_values_the_last_one_exact(long previous, long added, float smoothness,
        string[] expected)
    {
        var f = new Fixture(smoothness);
        if (previous > 0)
        {
            f.Add(previous);
            // Two seconds of frames let the first count finish, so the second one starts from a
            // settled total.
            f.Watch(20, 0.1f);
        }
        // The time between two values: 0.5 / 10 = 0.05 s. A longer frame could skip values and a
        // shorter one repeat them.
        float delay = 0.5f / smoothness;

        f.Add(added);
        // Fifteen texts: the ten of the count, then five that must stay at the final total.
        var shown = f.Watch(14, delay);

        Assert.Equal(expected, shown.Take(10));
        Assert.All(shown.Skip(10), s => Assert.Equal(expected[^1], s));
        Assert.Equal(previous + added, f.Locator.ValueStorage);
    }

    [Fact]
    public void Collecting_right_after_the_count_up_keeps_its_values_and_floats_the_counter_away()
    {
        var f = new Fixture();
        var start = f.Counter.Transform.LocalPosition;
        Assert.False(f.Counter.ActiveSelf);

        f.Add(500);
        f.Locator.CollectAll();
        Assert.True(f.Counter.ActiveSelf);
        Assert.Equal(BigInteger.Zero, f.Locator.ValueStorage);

        // Nine frames take 0.45 s, so the count ends just before the fade begins. Collecting
        // emptied the storage, but the text still climbs by 500 / 10 = 50.
        var shown = f.Watch(9, 0.05f);
        Assert.Equal(Money(0, 50, 100, 150, 200, 250, 300, 350, 400, 500), shown);
        Assert.True(f.Locator._coinImage.Color.A > 0.99f); // the fade waits half a second

        // Brings the time since collecting to 1.05 s, by which the fade and the 15-unit move have
        // both ended.
        f.Watch(12, 0.05f);
        Assert.Equal(0f, f.Locator._coinImage.Color.A, 3);
        Assert.Equal(0f, f.Locator._coinCounterText.Color.A, 3);
        Assert.Equal(start.Z + 15f, f.Counter.Transform.LocalPosition.Z, 3);

        // The next amount brings the counter back, opaque and in place, counting from 0 again.
        f.Add(30);
        Assert.Equal(1f, f.Locator._coinImage.Color.A);
        Assert.Equal(start, f.Counter.Transform.LocalPosition);
        Assert.Equal(Money(0, 3), f.Watch(1, 0.05f));
    }

    [Fact]
    public void Hiding_the_location_empties_the_counter_and_it_counts_from_0_when_shown_again()
    {
        var f = new Fixture();
        f.Add(400);
        // Stops partway: after three steps of 40 the count is near 120 of 400 when the tower is
        // hidden.
        f.Watch(3, 0.05f);

        f.Tower.SetActive(false);
        Assert.False(f.Counter.ActiveSelf);
        Assert.Equal(BigInteger.Zero, f.Locator.ValueStorage);
        // Longer than a whole count-up, so a count that survived the hiding would have time to
        // show up in the values below.
        f.World.Step(1f);

        f.Tower.SetActive(true);
        f.World.Step(0.02f);
        Assert.False(f.Counter.ActiveSelf);
        f.Add(20);
        var shown = f.Watch(9, 0.05f);
        // Steps of 20 / 10 = 2 from 0; anything left of the 400 would shift them.
        Assert.Equal(Money(0, 2, 4, 6, 8, 10, 12, 14, 16, 20), shown);
        Assert.Equal(new BigInteger(20), f.Locator.ValueStorage);
    }
}
