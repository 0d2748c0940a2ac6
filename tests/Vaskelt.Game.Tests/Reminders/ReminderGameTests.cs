/*
 * Runs whole headless games in pairs to follow a reminder from one session to the next. The first
 * game writes it to the data directory when it is paused or quit; the test carries the file's text
 * over to a second game and sets that game's clock before it starts. If the reminder is due, the
 * second start shows it and deletes the file; if not, the file stays and the reminder remains
 * pending.
 */
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.Integrations;
using Vaskelt.Engine.Localization;
using Vaskelt.Game.Tests.Core;
using Vaskelt.Game.Tests.Saves;

namespace Vaskelt.Game.Tests.Reminders;

/// <summary>The shipped game, headless: leaving it keeps a reminder; starting again a day later shows it.</summary>
[Collection(PortfolioCollection.Name)]
public class ReminderGameTests
{
    private static string ReminderFile(HeadlessGame game) => Path.Combine(game.Portfolio.DataDir, ReminderStore.FileName);

    [Fact]
    public void Leaving_the_game_keeps_one_reminder_for_a_day_later_and_the_next_start_a_day_on_shows_it_once()
    {
        // Read out as text before the first game is disposed, then written into the second game's
        // own directory.
        string save, reminder;
        DateTime pausedAt;
        using (var first = new HeadlessGame())
        {
            first.Run(1f);
            Assert.False(File.Exists(ReminderFile(first)));
            pausedAt = first.World.Clock.Now;
            first.World.SetApplicationPaused(true);

            // A fresh store reads the file back, so this checks what reached the disk and not the
            // running game's memory.
            var kept = new ReminderStore(first.Portfolio.DataDir).Load()!;
            // The delivery time may contain a random draw, so it is checked against the results
            // for the lowest and highest draws. For a pause between 10:00 and 22:00 both are the
            // same moment, exactly a day later.
            Assert.InRange(kept.DeliveryTime,
                NotificationsController.GetDeliveryTime(pausedAt, () => 0.0), NotificationsController.GetDeliveryTime(pausedAt, () => 0.999999));
            Assert.Equal(NotificationsController.Channel.Id, kept.ChannelId);
            Assert.Equal((NotificationsController.SmallIcon, NotificationsController.LargeIcon), (kept.SmallIcon, kept.LargeIcon));
            Assert.Contains(kept.BodyTerm, new[] { NotificationsController.RewardTextTerm, NotificationsController.PrizeFundTextTerm });
            Assert.Equal(Localization.Translate(kept.BodyTerm), kept.Body);
            string logged = Assert.Single(first.Portfolio.Log.Messages, m => m.StartsWith("Scheduled a notification at ", StringComparison.Ordinal));
            Assert.Equal($"Scheduled a notification at {kept.DeliveryTime.ToString("D", System.Globalization.CultureInfo.InvariantCulture)} with text \"{kept.Body}\".", logged);

            // Every pause schedules anew; the newest one is the one kept.
            first.World.SetApplicationPaused(false);
            first.Portfolio.Clock.Advance(TimeSpan.FromHours(12));
            first.World.SetApplicationPaused(true);
            Assert.Equal(2, first.Portfolio.Log.Messages.Count(m => m.StartsWith("Scheduled a notification at ", StringComparison.Ordinal)));
            Assert.True(new ReminderStore(first.Portfolio.DataDir).Load()!.DeliveryTime > kept.DeliveryTime);
            // The kept reminder now counts from the second pause, so the second game's clock must
            // too.
            pausedAt = first.World.Clock.Now;

            // The save has to be complete on disk before its text is read.
            first.Portfolio.SaveAndWait();
            save = File.ReadAllText(first.Portfolio.SavePath);
            reminder = File.ReadAllText(ReminderFile(first));
            Assert.Empty(first.Portfolio.Log.Errors);
        }

        // Two days on, the same save and reminder: the reminder is on screen above the welcome-back window.
        using var second = new HeadlessGame(existingSave: save, beforeStart: p =>
        {
            File.WriteAllText(Path.Combine(p.DataDir, ReminderStore.FileName), reminder);
            // Two days is past any delivery time: the longest wait, from a pause at 22:01 to just
            // before noon two dates later, is under 38 hours.
            p.Clock.SetUtc(pausedAt.ToUniversalTime() + TimeSpan.FromDays(2));
        });
        var ui = second.Resolve<UiManager>();
        var window = ui.GetWindow<ReminderWindow>();
        Assert.NotNull(window);
        Assert.NotNull(ui.GetWindow<WelcomeBackWindow>());
        // The last entry of the stack is the topmost window.
        Assert.Same(window, ui.WindowsStack[^1]);
        Assert.Contains(window!.Text, new[] { Localization.Translate(NotificationsController.RewardTextTerm), Localization.Translate(NotificationsController.PrizeFundTextTerm) });
        Assert.False(File.Exists(ReminderFile(second)));   // so the next start shows nothing
        Assert.Single(second.Portfolio.Log.Messages, m => m.StartsWith("Showing the reminder that fell due at ", StringComparison.Ordinal));

        window._okButton.Click();
        // Gives the click time to close the reminder; the welcome-back window underneath must
        // survive it.
        second.Run(1f);
        Assert.Null(ui.GetWindow<ReminderWindow>());
        Assert.NotNull(ui.GetWindow<WelcomeBackWindow>());
        Assert.Empty(second.Portfolio.Log.Errors);
    }

    [Fact]
    public void Closing_the_window_keeps_a_reminder_and_a_start_before_it_is_due_shows_nothing()
    {
        string reminder;
        DateTime quitAt;
        using (var first = new HeadlessGame())
        {
            first.Run(1f);
            quitAt = first.World.Clock.Now;
            // Quits without a pause first, so the quit alone has to write the reminder.
            first.World.Quit();
            reminder = File.ReadAllText(ReminderFile(first));
        }
        using var second = new HeadlessGame(beforeStart: p =>
        {
            // This game gets no save, so the directory is created before the reminder is written
            // into it.
            Directory.CreateDirectory(p.DataDir);
            File.WriteAllText(Path.Combine(p.DataDir, ReminderStore.FileName), reminder);
            // Delivery is at least 24 hours after leaving, so 20 hours is too early at whatever
            // time of day the game was quit.
            p.Clock.SetUtc(quitAt.ToUniversalTime() + TimeSpan.FromHours(20));
        });
        Assert.Null(second.Resolve<UiManager>().GetWindow<ReminderWindow>());
        Assert.True(File.Exists(ReminderFile(second)));
        Assert.NotNull(((DesktopReminderService)second.Resolve<IReminderService>()).Pending);
    }
}
