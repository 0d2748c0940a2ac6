using System.Numerics;
using Content.Scenes;
using Content.Windows;
using Sources.Game;
using Sources.Game.Saves;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Signals;
using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Vaskelt.Game.Tests.Tutorial;

/// <summary>
/// Bare collections and box windows for a game that has no layout for them: the controls the tutorial
/// shows, under the names it looks for, doing what the real windows do with them (tabs, claiming a star,
/// opening a box) and sending the same signals. Added only where the game has no template of its own.
/// </summary>
public static class StandInCollectionWindows
{
    public const float RowSpacing = 300f;

    public static void AddIfMissing(UiManager ui, SignalBus bus, GameController game, LocationsManager locations, MegaVehiclePartsManager parts)
    {
        if (!ui._viewPrefabs.Any(t => t.ElementType == typeof(CollectionsWindow)))
            ui._viewPrefabs.Add(WindowTemplate.Of<CollectionsWindow>(Collections(ui, bus, game, locations)));
        if (!ui._viewPrefabs.Any(t => t.ElementType == typeof(CarBoxWindow)))
            ui._viewPrefabs.Add(WindowTemplate.Of<CarBoxWindow>(Box(ui, bus, parts)));
    }

    private static Template Collections(UiManager ui, SignalBus bus, GameController game, LocationsManager locations) =>
        new("StandInCollectionsWindow", root =>
        {
            var window = root.AddComponent<CollectionsWindow>();
            WindowLayout.Modal(root, window);
            var panel = WindowLayout.Panel(root, new Vector2(1200, 900));
            var behaviour = root.AddComponent<Behaviour>();
            behaviour.OnShown = () =>
            {
                bus.Fire(new CollectionWindowSignal(true));
                bus.Fire(new CollectionWindowTabSwitchedSignal(false));
                if (PortfolioManager.CarBoxes.Value > 0) game.OpenBoxWindow(new CarBoxWindowSetup());
            };
            behaviour.OnClose = () =>
            {
                ui.Hide(window);
                bus.Fire(new CollectionWindowSignal(false));
            };
            ButtonAt(panel, TutorialController.AchievementsTabName, new Vector2(-300, 120))
                .OnClick.AddListener(() => bus.Fire(new CollectionWindowTabSwitchedSignal(true)));
            ButtonAt(panel, TutorialController.FirstAchievementButtonGetName, new Vector2(200, 250)).OnClick.AddListener(() =>
            {
                var map = locations.CurrentLocation!.MapData;
                if (map.AchievementsCollected >= map.MaxStars) return;
                map.AchievementsCollected++;
                bus.Fire(new MaxStarsUpdateSignal());
            });
            ButtonAt(panel, TutorialController.SecondAchievementButtonGetName, new Vector2(200, 250 + RowSpacing));
        });

    private static Template Box(UiManager ui, SignalBus bus, MegaVehiclePartsManager parts) =>
        new("StandInCarBoxWindow", root =>
        {
            var window = root.AddComponent<CarBoxWindow>();
            WindowLayout.Modal(root, window);
            var panel = WindowLayout.Panel(root, new Vector2(900, 700));
            var behaviour = root.AddComponent<Behaviour>();
            behaviour.OnShown = () => bus.Fire(new CarBoxWindowSignal(true));
            behaviour.OnClose = () =>
            {
                ui.Hide(window);
                bus.Fire(new CarBoxWindowSignal(false));
            };
            ButtonAt(panel, TutorialController.OpenBoxButtonName, new Vector2(0, 500)).OnClick.AddListener(() =>
            {
                parts.OpenVehiclePartsBox(BoxType.Free);
                behaviour.OnClose();
            });
        });

    private static Button ButtonAt(SceneObject panel, string name, Vector2 position)
    {
        var image = UiBuild.Image(panel, name, UiColors.ButtonPurple, 20f).At(WindowLayout.TopCentre, WindowLayout.Centre, position, new Vector2(260, 120));
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>Tells the tutorial the window is up, and closes it on Escape as the real ones do.</summary>
    public sealed class Behaviour : Component
    {
        public Action? OnShown;
        public Action OnClose = () => { };
        private bool _shown;

        protected internal override void OnFrame()
        {
            if (!_shown)
            {
                _shown = true;
                OnShown?.Invoke();
            }
            // Only the topmost window takes the key.
            if (World.GetService<IInput>() is { } input && input.WasKeyPressed(Key.Escape)
                && GetComponent<AbstractUiElement>() is { IsHidden: false } self && self.UiManager.WindowsStack[^1] == self)
                OnClose();
        }
    }
}
