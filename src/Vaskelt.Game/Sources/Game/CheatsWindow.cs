using System.Globalization;
using System.Numerics;
using System.Text;
using Installers;
using Sources.Core;
using Sources.Game.Saves;
using Sources.GraphicInterface;
using Sources.GraphicInterface.Elements;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.Game;

/// <summary>
/// The developer panel inside the shipped game, reached through the settings window's hidden gesture:
/// money, levels and boxes at a press, a challenge on demand, the stored data cleared, the video service's
/// state and the debug overlays.
/// </summary>
public sealed class CheatsWindow : AbstractUiElement
{
    public const string DEBUG_MODE_KEY = GameController.DEBUG_MODE_KEY;

    /// <summary>10^75, far past anything a player earns.</summary>
    public static readonly BigInteger ALotOfMoney = BigInteger.Parse("1" + new string('0', 75), CultureInfo.InvariantCulture);

    internal Label _debugModeText = null!;
    internal Label? _mediationText;
    internal Button _closeButton = null!;

    /// <summary>Template content: each button and the operation it runs.</summary>
    internal readonly List<(Button Button, Action<CheatsWindow> Operation)> _buttons = [];

    [Inject] private Container _container = null!;

    private GameController? _game;
    private HUDController? _hud;
    private ChallengesController? _challengesController;

    public override void Init(AbstractUiSetup? setup) { }

    public override void RefreshTexts()
    {
        if (_mediationText != null && _mediationText.SceneObject.ActiveSelf) ShowMediationDebugger();
    }

    protected override void OnCreated()
    {
        _game = _container.TryResolve<GameController>(out var game) ? game : null;
        _hud = _container.TryResolve<HUDController>(out var hud) ? hud : null;
        _challengesController = _container.TryResolve<ChallengesController>(out var challenges) ? challenges : null;
        foreach (var (button, operation) in _buttons) button.SetOnClick(() => operation(this));
        _closeButton.SetOnClick(OnCloseButtonClick);
        _mediationText?.SceneObject.SetActive(false);
        RefreshDebugText();
    }

    public void AddALotMoney() => AddMoney(ALotOfMoney);

    public void Add1TMoney() => AddMoney(1_000_000_000_000);

    public void Add1KMoney() => AddMoney(1000);

    public void ResetMoney()
    {
        PortfolioManager.Money.Value = 0;
        PortfolioManager.Save();
    }

    /// <summary>Ten levels at once, without their rewards.</summary>
    public void Add10Levels()
    {
        PortfolioManager.Level.Value += 10;
        PortfolioManager.Save();
    }

    public void Add10Boxes()
    {
        PortfolioManager.CarBoxes.Value += 10;
        PortfolioManager.Save();
    }

    /// <summary>Deletes the save and starts over from the loading screen; the preference flags stay.</summary>
    public void ResetGame()
    {
        PortfolioManager.ClearGameSave();
        var world = World;
        // Not from inside the main scene's own frame: the scene that runs this button is unloaded.
        world.Post(() => world.Scenes.LoadSceneAsync(GameEntry.LoadingSceneName, LoadSceneMode.Single));
    }

    /// <summary>Clears the one-time flags (tutorial, rating, first-time windows); the save stays.</summary>
    public void ClearPlayerPrefs() => PortfolioManager.ClearPrefs();

    public void StartChallenge(int type)
    {
        if (!Enum.IsDefined(typeof(ChallengeType), type))
        {
            Log.Error($"There is no challenge type {type}.");
            return;
        }
        if (_challengesController == null)
        {
            Log.Error("No challenges here to start.");
            return;
        }
        _challengesController.ForceSelectChallenge((ChallengeType)type);
    }

    /// <summary>The video service's own state: whether it started, and whether each video unit has one loaded.</summary>
    public void ShowMediationDebugger()
    {
        if (_mediationText == null) return;
        var text = new StringBuilder();
        bool hasProvider = _container.TryResolve<ISponsorVideoProvider>(out var provider);
        string yes = Localization.Translate("Window_Yes"), no = Localization.Translate("Window_No");
        text.AppendFormat(CultureInfo.InvariantCulture, Localization.Translate("Cheats_Mediation_Sdk"), hasProvider && provider.IsInitialized ? yes : no);
        if (hasProvider && _container.TryResolve<PluginsIds>(out var ids) && ids.MaxSdkRewardedAdUnitId.Length > 0)
        {
            text.Append('\n');
            text.AppendFormat(CultureInfo.InvariantCulture, Localization.Translate("Cheats_Mediation_Unit"), ids.MaxSdkRewardedAdUnitId,
                Localization.Translate(provider.IsRewardedReady(ids.MaxSdkRewardedAdUnitId) ? "Cheats_Mediation_Ready" : "Cheats_Mediation_NotReady"));
        }
        _mediationText.Text = text.ToString();
        _mediationText.SceneObject.SetActive(true);
        Log.Info("Video diagnostics: " + text.ToString().Replace('\n', ';'));
    }

    public void SwitchDebugMode()
    {
        if (_game == null) return;
        _game.IsDebugMode = !_game.IsDebugMode;
        _hud?.SetDebugPanelsActive(_game.IsDebugMode);
        RefreshDebugText();
    }

    public bool IsDebugMode => _game?.IsDebugMode ?? false;

    public void OnCloseButtonClick()
    {
        if (IsHidden) return;
        UiManager.Hide(this);
    }

    public override bool OnEscapePressed()
    {
        OnCloseButtonClick();
        return true;
    }

    private void RefreshDebugText() => _debugModeText.Term = IsDebugMode ? "Cheats_DebugModeOn" : "Cheats_DebugModeOff";

    private static void AddMoney(BigInteger amount)
    {
        PortfolioManager.Money.Value += amount;
        PortfolioManager.Save();
    }
}
