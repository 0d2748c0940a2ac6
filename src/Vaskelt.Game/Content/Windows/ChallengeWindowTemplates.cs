/*
 * Lays out two modal windows as templates: the challenge window and the one shown when a challenge
 * ends. Each panel holds two alternative halves, active and cooldown or success and failure, which
 * fill the same space. The halves, buttons and changing labels are handed to the window component
 * on the root, which has to choose the half to show and write the texts left empty here. Fixed
 * texts are passed as localization terms.
 */
using System.Numerics;
using Content.Scenes;
using Sources.GraphicInterface.Elements;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;
using static Content.Windows.WindowLayout;

namespace Content.Windows;

/// <summary>The layouts of the challenge window and the challenge end window.</summary>
internal static class ChallengeWindowTemplates
{
    /// <summary>
    /// Two of these side by side at x = -225 and 225 reach from -425 to 425 with a gap of 50, which
    /// fits the 1000 wide end panel.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(400, 136);

    public static Template Challenge() => new("ChallengeWindow", root =>
    {
        var w = root.AddComponent<ChallengeWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1020, 860));
        // The ribbon hangs on the panel and not on a half, so it stays whichever half is shown.
        Ribbon(panel, "Header", "Challenge_Title", "panel_red");

        // The offered or running challenge: picture, name, rules, time and reward, the start button.
        var active = panel.CreateChild("Active");
        // Stretched over the panel, so positions inside the half count from the panel's own top
        // centre.
        UiBuild.Rect(active).Stretch();
        w._activeSetup = active;
        // Both halves have their own cross, since one placed in a hidden half could not be
        // clicked; the window therefore holds two close buttons.
        w._closeButton = CloseCross(active);
        // The frame covers x from -440 to -220, and the name and description start at -210, so
        // widening either side makes them overlap.
        var frame = UiBuild.Image(active, "PictureFrame", UiColors.PanelInset, 30f).At(TopCentre, Centre, new Vector2(-330, 250), new Vector2(220, 220));
        w._challengeImage = Icon(frame.SceneObject, "Picture", "challenge_Zombie", Vector2.Zero, 190f, Centre);
        // Empty until the window writes the name; Fit lets a long one shrink from 56 down to 32.
        w._challengeName = UiBuild.Label(active, "Name", "", 56f, UiColors.TextDark, TextAlignment.Left)
            .At(TopCentre, Centre, new Vector2(110, 170), new Vector2(640, 70)).Fit(32f);
        w._challengeDescription = Body(active, "Description", "", new Vector2(110, 290), new Vector2(640, 160), 36f, alignment: TextAlignment.Left);
        Separator(active, "Separator", 400, 900);
        UiBuild.Label(active, "TimeCaption", UiBuild.Term("Challenge_Time"), 40f, UiColors.TextMuted, TextAlignment.Right)
            .At(TopCentre, Centre, new Vector2(-230, 450), new Vector2(300, 60)).Fit(26f);
        Icon(active, "Clock", "icon_clock", new Vector2(-40, 450), 64f, TopCentre);
        // The time row meets around the clock: the caption ends at -80, the icon covers -72 to -8,
        // and the time starts at 0 and runs right. The alignments keep the gaps even when the
        // texts change length.
        w._challengeTime = UiBuild.Label(active, "Time", "", 52f, UiColors.TextDark, TextAlignment.Left, outline: 0f)
            .At(TopCentre, Centre, new Vector2(150, 450), new Vector2(300, 64));
        UiBuild.Label(active, "RewardCaption", UiBuild.Term("Challenge_Reward"), 40f, UiColors.TextMuted)
            .At(TopCentre, Centre, new Vector2(0, 520), new Vector2(600, 56)).Fit(26f);
        w._challengeGoldReward = Amount(active, "Reward", 595, 72f);
        w._challengeTimeLeft = Body(active, "TimeLeft", "", new Vector2(0, 680), new Vector2(860, 50), 34f, UiColors.TextMuted);
        // The caption is a fixed term, so the label handed back is dropped.
        w._startChallenge = GreenButton(active, "Start", new Vector2(0, 780), ButtonSize, "Challenge_Start", out _);

        // No challenge now: the countdown to the next one and what it may pay.
        var cooldown = panel.CreateChild("Cooldown");
        UiBuild.Rect(cooldown).Stretch();
        w._cooldownSetup = cooldown;
        // Fields ending in _cd belong to this half and mirror those of the active one, so a reward
        // must be written to the label of the half on show.
        w._closeButton_cd = CloseCross(cooldown);
        Icon(cooldown, "Clock", "ChallengeTimerImage_inactive", new Vector2(0, 230), 170f, TopCentre);
        Body(cooldown, "Text", UiBuild.Term("Challenge_Cooldown"), new Vector2(0, 380), new Vector2(860, 110), 40f);
        UiBuild.Label(cooldown, "NextCaption", UiBuild.Term("Challenge_NextIn"), 40f, UiColors.TextMuted)
            .At(TopCentre, Centre, new Vector2(0, 480), new Vector2(800, 56)).Fit(26f);
        // The countdown is the largest text of this half; the window has to keep it up to date.
        w._challengeTimeToStart = UiBuild.Label(cooldown, "TimeToStart", "", 84f, UiColors.TextDark, outline: 0f)
            .At(TopCentre, Centre, new Vector2(0, 565), new Vector2(600, 100));
        UiBuild.Label(cooldown, "RewardCaption", UiBuild.Term("Challenge_Reward"), 40f, UiColors.TextMuted)
            .At(TopCentre, Centre, new Vector2(0, 660), new Vector2(600, 56)).Fit(26f);
        w._challengeGoldReward_cd = Amount(cooldown, "Reward", 740, 72f);
    });

    public static Template End() => new("ChallengeEndWindow", root =>
    {
        var w = root.AddComponent<ChallengeEndWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1000, 800));

        var success = panel.CreateChild("Success");
        UiBuild.Rect(success).Stretch();
        w._successfulSetup = success;
        // Here the ribbon belongs to the half, because success and failure differ in title and
        // colour.
        Ribbon(success, "Header", "ChallengeSuccess_Title", "panel_green", 780f);
        Icon(success, "Trophy", "icon_trophy", new Vector2(0, 220), 170f, TopCentre);
        Body(success, "Text", UiBuild.Term("ChallengeSuccess_Disc"), new Vector2(0, 350), new Vector2(860, 70), 40f);
        w._rewardAmount = Amount(success, "Reward", 440);
        var boxes = success.CreateChild("Boxes");
        // A holder of its own keeps icon and number together, and lets the window hide or move the
        // pair as one.
        UiBuild.Rect(boxes).Place(TopCentre, Centre, new Vector2(0, 545), new Vector2(400, 90));
        Icon(boxes, "Box", "icon_gift", new Vector2(-60, 0), 90f, Centre);
        // Pivoted on its left edge at the holder's centre, so the number starts right of the icon,
        // which ends at -15, and grows to the right.
        w._boxAmount = UiBuild.Label(boxes, "Amount", "", 60f, UiColors.ButtonPurple, TextAlignment.Left, outline: 4f)
            .At(Centre, new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(200, 80));
        w._closeButtonSuccess = GreenButton(success, "Claim", new Vector2(-225, 690), ButtonSize, "Challenge_Claim", out _);
        w._doubleRewardButton = PurpleVideoButton(success, "Double", new Vector2(225, 690), ButtonSize,
            UiBuild.Term("Challenge_Double"), out _, out _);

        var failure = panel.CreateChild("Failure");
        UiBuild.Rect(failure).Stretch();
        w._failureSetup = failure;
        Ribbon(failure, "Header", "ChallengeFail_Title", "panel_red", 780f);
        Icon(failure, "Clock", "ChallengeTimerImage_active", new Vector2(0, 220), 170f, TopCentre);
        Body(failure, "Text", UiBuild.Term("ChallengeFail_Disc"), new Vector2(0, 370), new Vector2(860, 110), 38f);
        w._rewardAmountFailed = Amount(failure, "Reward", 490);
        w._closeButtonFailed = Button(failure, "GiveUp", "panel_grey", new Vector2(-225, 690), ButtonSize,
            UiBuild.Term("ChallengeFail_GiveUp"), out _, out _);
        // The caption starts empty and its label goes straight into the window's field, so that
        // the window can write the text itself.
        w._addSecondsButton = PurpleVideoButton(failure, "AddSeconds", new Vector2(225, 690), ButtonSize, "", out w._addSecondsText, out _);

        // Belongs to the panel and is created after both halves, so it can lie over the button row
        // of either one. It covers y from 615 to 765 and x from -460 to 460, enough for buttons
        // that span 622 to 758 and -425 to 425. Move the buttons and this must move too.
        w._loadingScreen = LoadingScreen(panel, new Vector2(0, 690), new Vector2(920, 150));
    });
}
