/*
 * Drives real save attempts against a blocked save path and checks when the display's notice
 * appears and goes. The fixture's manual clock supplies the minute of waiting, and each check
 * follows a Step, which lets the display catch up with the save state.
 */
using Sources.Game.Saves;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Hud;

[Collection(PortfolioCollection.Name)]
public class SaveFailureNoticeTests
{
    [Fact]
    public void The_display_names_the_save_folder_after_a_minute_of_failed_saves_and_clears_when_one_succeeds()
    {
        using var f = new HudFixture();
        var notice = f.Hud._saveFailureNotice!;
        // A file where the save folder should be: every save fails, as with a folder that cannot be written.
        PortfolioManager.WaitForSave(TimeSpan.FromSeconds(10));
        // The directory has to go first, because a file cannot be written under the name of an
        // existing directory.
        if (Directory.Exists(f.Portfolio.SaveDir)) Directory.Delete(f.Portfolio.SaveDir, recursive: true);
        File.WriteAllText(f.Portfolio.SaveDir, "");
        f.Portfolio.SaveAndWait();
        f.Step();
        Assert.False(notice.IsShown);

        f.Portfolio.Clock.Advance(TimeSpan.FromSeconds(61));
        f.Step();
        Assert.True(notice.IsShown);
        Assert.Equal($"Your progress is not being saved! Check that this folder exists and can be written to: {f.Portfolio.SaveDir}", notice.Text);

        File.Delete(f.Portfolio.SaveDir);
        f.Portfolio.SaveAndWait();
        f.Step();
        Assert.False(notice.IsShown);
        Assert.Null(PortfolioManager.SaveFailureFolder);
    }
}
