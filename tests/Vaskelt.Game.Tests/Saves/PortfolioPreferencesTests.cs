/*
 * Checks the flags and rating values that PortfolioManager keeps in the Preferences store rather
 * than in the game save. One test runs a row per flag through its setter and getter while reading
 * the raw key, one reloads the store after writing, and one fills the store and looks at what
 * ClearPrefs leaves. PortfolioManager and Preferences are static, so each test opens its own
 * PortfolioFixture first, and the shared collection keeps these tests from running in parallel
 * with others in it.
 */
using Sources.Game.Saves;
using Vaskelt.Engine.Storage;

namespace Vaskelt.Game.Tests.Saves;

[Collection(PortfolioCollection.Name)]
public class PortfolioPreferencesTests
{
    /// <summary>
    /// Each row ties a stored key to a setter and getter, so one test body covers them all. The
    /// "Speed" row has no boolean setter to call: SetBoosterAnalyzed only marks a booster, so the
    /// false case writes 0 under the booster's name, which is itself the key.
    /// </summary>
    public static TheoryData<string, Action<bool>, Func<bool>> Flags => new()
    {
        { "vaskelt_is_game_rated", v => PortfolioManager.IsPlayerRatedGame = v, () => PortfolioManager.IsPlayerRatedGame },
        { "vaskelt_car_ever_boosted", v => PortfolioManager.CarEverBoosted = v, () => PortfolioManager.CarEverBoosted },
        { "vaskelt_car_ever_rescued", v => PortfolioManager.CarEverRescued = v, () => PortfolioManager.CarEverRescued },
        { "vaskelt_car_ever_destroyed_by_tap", v => PortfolioManager.CarEverDestroyedByTap = v, () => PortfolioManager.CarEverDestroyedByTap },
        { "vaskelt_investment_got", v => PortfolioManager.TutorInvestmentGot = v, () => PortfolioManager.TutorInvestmentGot },
        { "vaskelt_first_investment_got", v => PortfolioManager.FirstInvestmentGot = v, () => PortfolioManager.FirstInvestmentGot },
        { "challenges_unlocked", v => PortfolioManager.IsChallengesUnlocked = v, () => PortfolioManager.IsChallengesUnlocked },
        { "Locator_unlocked", v => PortfolioManager.IsLocatorInfoShown = v, () => PortfolioManager.IsLocatorInfoShown },
        { "vaskelt_box_ever_unlocked", v => PortfolioManager.BoxTutorPassed = v, () => PortfolioManager.BoxTutorPassed },
        { "vaskelt_achievement_ever_got", v => PortfolioManager.AchievementTutorPassed = v, () => PortfolioManager.AchievementTutorPassed },
        { "Speed", v => { if (v) PortfolioManager.SetBoosterAnalyzed("Speed"); else Preferences.SetInt("Speed", 0); }, () => PortfolioManager.IsBoosterAnalyzed("Speed") },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Flags_live_under_their_keys(string key, Action<bool> set, Func<bool> get)
    {
        using var f = new PortfolioFixture();
        Assert.False(get());
        set(true);
        // Reads the raw number, because a set and get through the property alone would still pass
        // if its key were renamed and players' stored flags were lost.
        Assert.Equal(1, Preferences.GetInt(key));
        Assert.True(get());
        set(false);
        Assert.Equal(0, Preferences.GetInt(key));
        Assert.False(get());

        // Any positive value reads as set, as older stores may hold.
        Preferences.SetInt(key, 2);
        Assert.True(get());
        // Changing a flag must not create the game save.
        Assert.False(File.Exists(f.SavePath));
    }

    [Fact]
    public void Flags_are_written_to_the_store_at_once()
    {
        using var f = new PortfolioFixture();
        PortfolioManager.CarEverBoosted = true;
        PortfolioManager.LastRateUsLevel = 6;
        // No save call comes before the reload, so the values can only survive if the setters
        // wrote them out themselves.
        Preferences.Reload();
        Assert.True(PortfolioManager.CarEverBoosted);
        Assert.Equal(6, PortfolioManager.LastRateUsLevel);
        Assert.True(File.Exists(Path.Combine(f.DataDir, Preferences.FileName)));
    }

    [Fact]
    public void Clearing_preferences_forgets_tutorial_and_rating_but_keeps_the_rest()
    {
        using var f = new PortfolioFixture();
        PortfolioManager.IsPlayerRatedGame = true;
        PortfolioManager.LastRateUsLevel = 7;
        PortfolioManager.LastRate = 2;
        PortfolioManager.CarEverBoosted = true;
        PortfolioManager.CarEverRescued = true;
        PortfolioManager.CarEverDestroyedByTap = true;
        PortfolioManager.TutorInvestmentGot = true;
        PortfolioManager.IsChallengesUnlocked = true;
        PortfolioManager.IsLocatorInfoShown = true;
        PortfolioManager.BoxTutorPassed = true;
        PortfolioManager.AchievementTutorPassed = true;
        PortfolioManager.FirstInvestmentGot = true;
        PortfolioManager.SetBoosterAnalyzed("Speed");
        Preferences.SetInt("vaskelt_debug_mode", 1);
        Preferences.SetInt("VASKELT_SOUNDS_ENABLED", 0);
        Preferences.SetInt("VASKELT_MUSIC_ENABLED", 1);
        Preferences.SetInt("VASKELT_VIBRATION_ENABLED", 0);
        Preferences.SetString("Language", "Russian");

        PortfolioManager.ClearPrefs();

        // The -1 default tells a stored 0 from a missing key: ClearPrefs writes 0 to these two,
        // but removes the keys in the list below.
        Assert.Equal(0, Preferences.GetInt("vaskelt_is_game_rated", -1));
        Assert.Equal(0, Preferences.GetInt("vaskelt_investment_got", -1));
        foreach (var key in new[] { "vaskelt_last_rate_us_level", "vaskelt_last_rate", "vaskelt_car_ever_boosted",
                     "vaskelt_car_ever_rescued", "vaskelt_car_ever_destroyed_by_tap", "challenges_unlocked",
                     "Locator_unlocked", "vaskelt_box_ever_unlocked", "vaskelt_achievement_ever_got" })
            Assert.False(Preferences.HasKey(key), key);
        Assert.Equal((0, 0), (PortfolioManager.LastRateUsLevel, PortfolioManager.LastRate));

        // The first-investment flag outlives the clear although the similarly named tutorial one,
        // "vaskelt_investment_got", is reset.
        Assert.True(PortfolioManager.FirstInvestmentGot);
        Assert.True(PortfolioManager.IsBoosterAnalyzed("Speed"));
        Assert.Equal(1, Preferences.GetInt("vaskelt_debug_mode"));
        // Sounds and vibration were stored as 0, so a -1 default is needed to notice if their keys
        // had been removed.
        Assert.Equal((0, 1, 0), (Preferences.GetInt("VASKELT_SOUNDS_ENABLED", -1), Preferences.GetInt("VASKELT_MUSIC_ENABLED", -1),
            Preferences.GetInt("VASKELT_VIBRATION_ENABLED", -1)));
        Assert.Equal("Russian", Preferences.GetString("Language"));
    }
}
