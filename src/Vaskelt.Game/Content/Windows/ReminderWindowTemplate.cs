/*
 * Builds the reminder window: the callback adds the component, lays out the panel and stores the
 * controls the window uses. The description is left empty for the window to write.
 */
using System.Numerics;
using Sources.GraphicInterface.Setupable;
using Vaskelt.Engine.Scenes;
using static Content.Windows.WindowLayout;

namespace Content.Windows;

/// <summary>The layout of the reminder shown at the start: the game's badge beside the text, and OK.</summary>
internal static class ReminderWindowTemplate
{
    public static Template Build() => new("ReminderWindow", root =>
    {
        var w = root.AddComponent<ReminderWindow>();
        Modal(root, w);
        var panel = Panel(root, new Vector2(1000, 560));
        Ribbon(panel, "Header", ReminderWindow.TitleTerm, "panel_blue");
        w._closeButton = CloseCross(panel);
        // The icon name comes from the notifications controller, so the badge changes together
        // with the icon named there. It shares the height of 270 with the text.
        Icon(panel, "Badge", Sources.Game.NotificationsController.LargeIcon, new Vector2(-340, 270), 200f, TopCentre);
        w._descriptionText = Body(panel, "Description", "", new Vector2(110, 270), new Vector2(660, 240), 42f,
            alignment: Vaskelt.Engine.UI.TextAlignment.Left);
        w._okButton = GreenButton(panel, "Ok", new Vector2(0, 460), new Vector2(380, 130), "Window_Ok", out _);
    });
}
