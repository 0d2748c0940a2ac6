/*
 * Walks a flat list of language and sample pairs and, for each, opens a window, lets it settle,
 * offers one file name for capture and clears the stage. Start fills the list and loads a scene;
 * Build then furnishes that scene and adds a driver component, which calls Tick once per frame.
 * Tick is a small state machine over the index, the clock and two flags, making at most one
 * transition per call. It leaves the file name in a field that the host takes through ShotDue
 * before drawing, and the host can stop once Done is true.
 */
using System.Numerics;
using Sources.Game;
using Sources.GraphicInterface.Setupable;
using Sources.GraphicInterface.Setups;
using Sources.Integrations;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Game.Content.Audio;

namespace Content.Windows;

/// <summary>
/// A developer tool: opens every window in turn with sample data over a plain track scene and asks for
/// one screenshot of each, per language, so layouts can be checked by eye.
/// </summary>
public sealed class WindowGallery
{
    public const string SceneName = "WindowGallery";
    /// <summary>
    /// Seconds a window stays open before its capture. Together with the gap a shot takes about 1.5
    /// seconds, so the 38 samples need roughly a minute per language.
    /// </summary>
    private const float SettleSeconds = 0.9f;
    private const float GapSeconds = 0.6f;

    private readonly string _directory;
    /// <summary>
    /// One entry per shot, with all samples of one language in a row. The delegates run only when
    /// their turn comes, so they see the language and sample state of that moment.
    /// </summary>
    private readonly List<(string language, string name, Action<UiManager, GalleryAds> open)> _shots = [];
    private UiManager? _ui;
    private GalleryAds? _ads;
    /// <summary>
    /// Position in the shot list; -1 means that no window has been opened yet, which lets the first
    /// one open without waiting for the gap.
    /// </summary>
    private int _index = -1;
    /// <summary>
    /// Unscaled seconds since the last window was opened or hidden; both transitions set it back to
    /// zero.
    /// </summary>
    private float _clock;
    private bool _opened;
    /// <summary>
    /// Set when a file name has been queued for the open window, so that the next Tick hides the
    /// window instead of queuing it again.
    /// </summary>
    private bool _captured;
    /// <summary>
    /// The path waiting for ShotDue, or null when no capture is wanted this frame.
    /// </summary>
    private string? _due;

    private WindowGallery(string directory, IEnumerable<string> languages)
    {
        _directory = directory;
        // Language must be the outer loop: Tick derives the file number from the index modulo the
        // sample count, which holds only while each language fills one unbroken block of equal
        // length.
        foreach (var language in languages)
            foreach (var (name, open) in Samples())
                _shots.Add((language, name, open));
    }

    /// <summary>
    /// False before the first Tick, as -1 is below the count. It turns true one Tick after the last
    /// capture was queued, when the index steps past the end.
    /// </summary>
    public bool Done => _index >= _shots.Count;

    /// <summary>Files written so far, in order.</summary>
    public List<string> Written { get; } = [];

    /// <summary>Registers and opens the gallery scene; <paramref name="languages"/> defaults to every offered language.</summary>
    public static WindowGallery Start(World world, string directory, IReadOnlyList<string>? languages = null)
    {
        // A null or empty list both select the offered languages, so the shot list is not left
        // empty by an empty argument.
        var gallery = new WindowGallery(directory, languages is { Count: > 0 } ? languages : Localization.Languages);
        // The scene name is registered before it is loaded. Tick is driven by a component that
        // Build creates, so the gallery returned here does nothing until the scene has been built.
        world.Scenes.Register(SceneName, scene => gallery.Build(scene));
        world.Scenes.LoadSceneAsync(SceneName);
        return gallery;
    }

    /// <summary>The file to capture with this frame, if a window has settled; call once per frame before drawing.</summary>
    public string? ShotDue()
    {
        var due = _due;
        // The path is recorded when it is handed out, before the caller has saved anything; a
        // failed save would still be listed.
        if (due != null) Written.Add(due);
        // Clearing the field makes each path come out once; further calls return null until Tick
        // queues another.
        _due = null;
        return due;
    }

    /// <summary>
    /// Scene callback run through the registration in Start. It creates the services first, then
    /// binds them and composes the container, and leaves the window manager and the ads object in
    /// fields for Tick.
    /// </summary>
    private void Build(Scene scene)
    {
        var settings = RenderSettings.Of(scene.World);
        settings.SkyTop = Color.FromHex("#4F9BE0");
        settings.SkyBottom = Color.FromHex("#DCEFFB");
        var cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 16, -46);
        // From 16 units up, the view drops 16 over a distance of 58, a slope of about 15 degrees,
        // so the track runs away behind the windows.
        cameraObject.Transform.LookAt(new Vector3(0, 0, 12));
        cameraObject.AddComponent<Camera>().FieldOfView = 50f;
        scene.CreateObject("Ground").AddComponent<MeshRenderer>().Mesh = Mesh.Plane(400, 400, 20, 20, Color.FromHex("#7CC36A"));
        var track = scene.CreateObject("Track").AddComponent<MeshRenderer>();
        // With System.Numerics the left matrix applies first: the box is scaled, then moved.
        // Swapping the factors would scale the offset too, turning 40 along Z into 6400.
        track.Mesh = new MeshBuilder().AddBox(Matrix4x4.CreateScale(14f, 0.2f, 160f) * Matrix4x4.CreateTranslation(0, 0.1f, 40f), Color.FromHex("#5A5F6B")).Build("track");

        var container = new Container(scene);
        var services = scene.CreateObject("Services");
        // The windows take their pictures from the scene's sprites, painted for the real renderer.
        var sprites = Content.Sprites.SpriteManagerFactory.Build(services, container.Resolve<IRenderBackend>());
        var audio = AudioManagerFactory.Build(services);
        // Samples press buttons from code, so sounds are switched off for the run.
        audio.IsSoundsEnabled = false;
        _ui = UiManagerFactory.Build(services);
        // The collections share the sprites built above, so CardSample can look up vehicle
        // pictures through the ads object.
        _ads = new GalleryAds { Collections = new GalleryCollections(services) { Sprites = sprites } };
        var bus = new Vaskelt.Engine.Signals.SignalBus();
        Sources.Core.GameSignals.DeclareAll(bus);
        container.BindInstance(bus);
        // The type argument binds the object under the interface; left to inference it would be
        // bound as GalleryCollections. The ads binding below needs the same.
        container.BindInstance<Sources.GraphicInterface.ICollectionsSource>(_ads.Collections);
        container.BindInstance(sprites);
        container.BindInstance(audio);
        container.BindInstance(_ui);
        container.BindInstance<IAdsController>(_ads);
        container.BindInstance(services.AddComponent<DesktopSettings>());
        services.AddComponent<GalleryDriver>().Gallery = this;
        // Comes last, when the services above exist and are bound; a binding added for a new
        // window belongs before this call.
        container.Compose();
    }

    /// <summary>
    /// Order per shot: open, wait 0.9 seconds, queue the file, hide on the next call, wait 0.6
    /// seconds. Every transition has its own call, so even a very long frame cannot skip the
    /// capture.
    /// </summary>
    internal void Tick(float dt)
    {
        if (Done || _ui == null || _ads == null) return;
        _clock += dt;
        // The first window opens at once; later ones wait until the stage has been empty for the
        // gap.
        if (_index < 0 || (!_opened && _clock >= GapSeconds))
        {
            if (_index < 0) _index = 0;
            var (language, _, open) = _shots[_index];
            // The language is set before the window opens because samples translate texts while
            // building their setups.
            Localization.CurrentLanguage = language;
            // One ads object serves the whole run, and the level-up-loading sample leaves this
            // false, so it is restored before each window.
            _ads.IsRewardedVideoAvailable = true;
            open(_ui, _ads);
            _opened = true;
            _clock = 0f;
            return;
        }
        // Tested before the settle check, whose time condition still holds at this point; in the
        // other order the same file would be queued a second time.
        if (_opened && _captured)
        {
            // The shot was taken with the last frame; clear the stage for the next window.
            _ui.HideAllWindows();
            _captured = false;
            _opened = false;
            _clock = 0f;
            // After the last shot this equals the list's count, which makes Done true and ends the
            // work of Tick.
            _index++;
            return;
        }
        if (_opened && _clock >= SettleSeconds)
        {
            var (language, name, _) = _shots[_index];
            // Numbers restart at 01 for each language: with 38 samples, index 40 gives 40 % 38 + 1
            // = 3, so the second language's third file ends in "03-level-up-loading.png".
            _due = Path.Combine(_directory, $"{language.ToLowerInvariant()}-{_index % Samples().Count + 1:00}-{name}.png");
            _captured = true;
        }
    }

    /// <summary>
    /// Builds a new list on each call, without opening anything. The order here decides the file
    /// numbers, so inserting a sample shifts the number of those after it.
    /// </summary>
    private static List<(string name, Action<UiManager, GalleryAds> open)> Samples()
    {
        const CanvasType c = CanvasType.BottomCanvas;
        return
        [
            ("level-up", (ui, _) => ui.Show<LevelUpWindow>(new LevelUpWindowSetup
            {
                Reward = 12_345, RegularCoeff = 3, SpecialCoeff = 3, NextLocationLevelsToUnlock = 5, CurrentPlayerLvl = 3, Ratio = 0.5f,
                NextLocationName = "Location_City",
            }, c)),
            ("level-up-special", (ui, _) => ui.Show<LevelUpWindow>(new LevelUpWindowSetup
            {
                Reward = 9_870_000, RegularCoeff = 3, SpecialCoeff = 5, IsSpecialReward = true, NextLocationLevelsToUnlock = 10,
                CurrentPlayerLvl = 10, Ratio = 1f, NextLocationName = "Location_RaceCircuit",
            }, c)),
            ("level-up-loading", (ui, ads) =>
            {
                var w = ui.Show<LevelUpWindow>(new LevelUpWindowSetup { Reward = 450, RegularCoeff = 3, SpecialCoeff = 3, NextLocationLevelsToUnlock = -1, CurrentPlayerLvl = 2 }, c)!;
                // Turned off after the window has opened and before the press, so that the window
                // opens with a video available and the press finds none.
                ads.IsRewardedVideoAvailable = false;
                w.OnVideoButtonPressed();
            }),
            ("investment", (ui, _) => ui.Show<InvestmentWindow>(new InvestmentWindowSetup { Reward = 250_000, RegularCoeff = 2, SpecialCoeff = 2 }, c)),
            ("investment-special", (ui, _) => ui.Show<InvestmentWindow>(new InvestmentWindowSetup
            {
                Reward = 750_000, RegularCoeff = 2, SpecialCoeff = 3.5f, IsSpecialReward = true,
            }, c)),
            ("investment-tutorial", (ui, _) => ui.Show<InvestmentWindow>(new InvestmentWindowSetup { Reward = 500, RegularCoeff = 2, SpecialCoeff = 2, IsTutorReward = true }, c)),
            ("booster-cars", (ui, _) => ui.Show<BoosterWindow>(new BoosterWindowSetup { BoosterType = BoosterType.Cars }, c)),
            ("booster-destroy-reward", (ui, _) => ui.Show<BoosterWindow>(new BoosterWindowSetup { BoosterType = BoosterType.DestroyReward }, c)),
            ("cascade-step-2", (ui, _) => ui.Show<BoosterWindow>(Cascade(2), c)),
            ("cascade-top", (ui, _) => ui.Show<BoosterWindow>(Cascade(4), c)),
            ("welcome-back", (ui, _) => ui.Show<WelcomeBackWindow>(new WelcomeBackWindowSetup
            {
                Reward = 3_456_789, OfflineTime = new TimeSpan(3, 25, 12), IsFromOffline = true,
            }, c)),
            ("welcome-back-short", (ui, _) => ui.Show<WelcomeBackWindow>(new WelcomeBackWindowSetup
            {
                Reward = 1, OfflineTime = new TimeSpan(0, 4, 30), IsFromOffline = false,
            }, c)),
            ("no-video", (ui, _) => ui.Show<NoAvailableAdsWindow>(null, c)),
            ("rate-us", (ui, _) => ui.Show<RateUsWindow>(new RateUsWindowSetup { InitialRate = 4 }, c)),
            ("rate-us-rated", (ui, _) =>
            {
                var w = ui.Show<RateUsWindow>(new RateUsWindowSetup { InitialRate = 4 }, c)!;
                // Pressed straight after opening, so the settle time covers the rated state as
                // well.
                w.OnRateButtonPressed(3);
            }),
            ("radio-tower-first", (ui, _) => ui.Show<LocatorInfoWindow>(new LocatorInfoSetup { IsFirstShow = true }, c)),
            ("radio-tower", (ui, _) => ui.Show<LocatorInfoWindow>(new LocatorInfoSetup { IsFirstShow = false }, c)),
            ("save-restored", (ui, _) => ui.Show<SaveNoticeWindow>(new SaveNoticeSetup
            {
                Notice = new Sources.Game.Saves.SaveLoadNotice(Sources.Game.Saves.SaveLoadNoticeKind.Restored, new DateTime(2026, 12, 24, 17, 45, 0)),
            }, c)),
            ("save-new-game", (ui, _) => ui.Show<SaveNoticeWindow>(new SaveNoticeSetup
            {
                Notice = new Sources.Game.Saves.SaveLoadNotice(Sources.Game.Saves.SaveLoadNoticeKind.NewGame, null),
            }, c)),
            ("reminder", (ui, _) => ui.Show<ReminderWindow>(new ReminderWindowSetup
            {
                Reminder = new Sources.Integrations.ReminderNotification
                {
                    ChannelId = Sources.Game.NotificationsController.Channel.Id,
                    BodyTerm = Sources.Game.NotificationsController.PrizeFundTextTerm,
                    Body = "",
                },
            }, CanvasType.TopCanvas)),
            ("level-up-effect", (ui, _) =>
            {
                ui.Show<LevelUpWindow>(new LevelUpWindowSetup { Reward = 1500, RegularCoeff = 3, SpecialCoeff = 3, NextLocationLevelsToUnlock = 5, CurrentPlayerLvl = 4, Ratio = 0.75f, NextLocationName = "Location_City" }, c);
                // Shown second, on the same canvas as the level-up window, so one shot holds both.
                ui.Show<Sources.GraphicInterface.Elements.LevelUpEffect>(null, c);
            }),
            ("money-received", (ui, _) => ui.Show<Sources.GraphicInterface.Elements.MoneyReceivedEffect>(null, c)),
            ("settings", (ui, _) => ui.Show<SettingsWindow>(new SettingsWindowSetup(), c)),
            ("settings-cheats-unlocked", (ui, _) => ui.Show<SettingsWindow>(new SettingsWindowSetup { CheatsUnlocked = true }, c)),
            ("language", (ui, _) =>
            {
                ui.Show<SettingsWindow>(new SettingsWindowSetup(), c);
                // Goes to the top canvas, whose sort order of 30 puts it above the settings window
                // at 20. The current language is read when the sample runs, so it matches the
                // shot's language.
                ui.Show<ChooseTheLanguageWindow>(new ChooseTheLanguageWindowSetup { CurrentLanguage = Localization.CurrentLanguage }, CanvasType.TopCanvas);
            }),
            ("cheats", (ui, _) => ui.Show<CheatsWindow>(null, CanvasType.TopCanvas)),
            .. CollectionSamples(),
        ];

        // The dictionary key must be the same type as the setup's CascadeBoosterType, so that the
        // step can be found under it.
        BoosterWindowSetup Cascade(int step)
        {
            var info = new CascadeBoostersInfo(CascadeBoosterType.Reward) { CurrentStep = step, RemainingSeconds = 120 };
            return new BoosterWindowSetup
            {
                CascadeBoosterType = CascadeBoosterType.Reward,
                CascadeBoostersInfo = new() { [CascadeBoosterType.Reward] = info },
                CascadeRewardAmount = 12_500,
            };
        }
    }

    /// <summary>
    /// Appended to the end of Samples. These entries share one collections object for the whole
    /// run, so progress and box counts carry over from one to the next unless a sample sets them.
    /// </summary>
    private static List<(string name, Action<UiManager, GalleryAds> open)> CollectionSamples()
    {
        const CanvasType c = CanvasType.BottomCanvas;
        return
        [
            ("collections-vehicles", (ui, ads) =>
            {
                // Progress and box count are set before the window is shown, so it opens on them.
                ads.Collections.SetSampleProgress();
                ads.Collections.Boxes = 3;
                ui.Show<CollectionsWindow>(null, c);
            }),
            ("collections-achievements", (ui, ads) =>
            {
                ads.Collections.SetSampleProgress();
                ads.Collections.Boxes = 0;
                ui.Show<CollectionsWindow>(null, c)!.SwitchToAchievements();
            }),
            ("collections-achievement-taken", (ui, ads) =>
            {
                ads.Collections.SetSampleProgress();
                var w = ui.Show<CollectionsWindow>(null, c)!;
                w.SwitchToAchievements();
                // The tab is switched first, then the button is fetched; a null button would throw
                // here and stop the run.
                w.FirstAchievementButtonGet!.Click();
            }),
            ("box-free", (ui, ads) =>
            {
                ads.Collections.Boxes = 3;
                ui.Show<CollectionsWindow>(null, c)!.OnBoxButtonClicked();
                ui.Show<CarBoxWindow>(new CarBoxWindowSetup(), c);
            }),
            ("box-paid", (ui, ads) =>
            {
                ads.Collections.Boxes = 0;
                ui.Show<CarBoxWindow>(new CarBoxWindowSetup(), c);
            }),
            ("box-opened-new-parts", (ui, ads) => ui.Show<BoxUnlockWindow>(BoxSample(ads, (1, 2, 2, false), (2, 0, 1, false)), c)),
            ("box-opened-vehicle-built", (ui, ads) => ui.Show<BoxUnlockWindow>(BoxSample(ads, (1, 0, 4, true)), c)),
            ("box-opened-spare-parts", (ui, ads) =>
            {
                // Both lines name the same vehicle: the first completes it, the second then counts
                // as 3 spare parts. Continue runs before the settle time, so the shot shows what
                // follows it.
                var w = ui.Show<BoxUnlockWindow>(BoxSample(ads, (1, 0, 1, true), (1, 0, 3, true)), c)!;
                w.Continue();
            }),
            ("vehicle-card-parts", (ui, ads) => ui.Show<CarInfoWindow>(CardSample(ads, 0, 2, parts: 5), c)),
            ("vehicle-card-ready", (ui, ads) => ui.Show<CarInfoWindow>(CardSample(ads, 0, 1, parts: 8), c)),
            ("vehicle-card-collected", (ui, ads) => ui.Show<CarInfoWindow>(CardSample(ads, 0, 0, parts: 4), c)),
            ("collect-confirm", (ui, ads) =>
            {
                // The card setup is used only as a source of the vehicle's translated texts,
                // picture and bonus; no card window opens.
                var card = CardSample(ads, 0, 1, parts: 8);
                ui.Show<PrestigueConfirmWindow>(new PrestigueConfirmWindowSetup
                {
                    CarName = card.CarName, CarLocation = card.CarLocation, CarSprite = card.CarSprite, CarPrestigueBonus = card.CarPrestigueBonus,
                }, c);
            }),
        ];
    }

    /// <summary>A box result: per line the location, vehicle, parts and whether this box completed it.</summary>
    private static BoxUnlockWindowSetup BoxSample(GalleryAds ads, params (int location, int vehicle, int parts, bool built)[] lines)
    {
        var setup = new BoxUnlockWindowSetup();
        foreach (var (l, v, n, built) in lines)
        {
            var location = ads.Collections.Locations[l];
            var info = location.MegaVehicles[v];
            // An unfinished vehicle holds one part more than the box gave, capped one short of
            // complete: 2 parts with 8 needed gives 3 collected. A built one holds exactly the
            // number needed.
            var token = new Sources.Game.Saves.MegaVehiclePartsToken
            {
                MegaVehicleUniqId = info.MegaVehicleUniqId, Order = (int)info.Order,
                CollectedParts = built ? info.PartsToUnlock : Math.Min(n + 1, info.PartsToUnlock - 1), IsUnlocked = built,
            };
            // A built line that follows another line counts as spare parts. It reuses the previous
            // entry's token and is not marked as just unlocked, so list the completing line of the
            // same vehicle directly before it.
            bool spare = built && setup.BoxInfo.Count > 0;
            setup.BoxInfo.Add(new CarBoxUnlockInfo
            {
                detailsObtained = spare ? n : Math.Min(n, token.CollectedParts), carJustUnlocked = built && !spare,
                moneyForDetails = built && lines.Length > 1 ? "1,25 M" : "0", VehicleToken = spare ? setup.BoxInfo[^1].VehicleToken : token,
                LocationInfo = info,
            });
        }
        return setup;
    }

    /// <summary>
    /// Indexes the location and its vehicle directly, so both must exist. Names are translated on
    /// the call, which therefore has to come after the language is set. Vehicle 0 is shown as
    /// collected whatever its part count.
    /// </summary>
    private static CarInfoWindowSetup CardSample(GalleryAds ads, int l, int v, int parts)
    {
        var location = ads.Collections.Locations[l];
        var info = location.MegaVehicles[v];
        var sprites = ads.Collections.Sprites;
        // Reaching the needed count unlocks the vehicle, and the count shown is capped there: with
        // 6 needed, 8 parts read as 6 of 6.
        bool unlocked = parts >= info.PartsToUnlock;
        return new CarInfoWindowSetup
        {
            IsCarUnlocked = unlocked, IsCarCollected = v == 0, IsLocationUnlocked = true,
            CarName = Localization.Translate(info.MegaVehicleName),
            CarNameColor = Sources.GraphicInterface.Elements.MegaVehicleViewElement.OrderColor(info.Order),
            SpriteLockedColor = Sources.GraphicInterface.Elements.UiColors.SpriteFade,
            CarLocation = Localization.Translate(location.LocationLocalizedNamedKey),
            CarSprite = sprites?.GetSpriteById(info.MegaVehicleSprite),
            CarPrestigueBonus = info.CollectCoefficient, CurrentParts = Math.Min(parts, info.PartsToUnlock), MaxParts = info.PartsToUnlock,
        };
    }

    /// <summary>Videos are always there, unless a sample wants the loading screen.</summary>
    internal sealed class GalleryAds : IAdsController
    {
        public GalleryCollections Collections = null!;

        /// <summary>
        /// A plain property: changing it does not call OnRewardedVideoLoaded, so a window waiting
        /// for a video is not told by this.
        /// </summary>
        public bool IsRewardedVideoAvailable { get; set; } = true;
        public Action? OnRewardedVideoLoaded { get; set; }
        /// <summary>
        /// Reports the reward before returning, without a video or a delay, and whatever the
        /// availability flag says.
        /// </summary>
        public void TryShowRewardedVideo(string videoId, Action<AdState> onVideoFinished) => onVideoFinished(AdState.RewardReceived);
    }

    /// <summary>
    /// Ties the gallery, which is not a component, to the scene's frame loop.
    /// </summary>
    private sealed class GalleryDriver : Component
    {
        public WindowGallery? Gallery;

        /// <summary>
        /// Unscaled time keeps the shots moving when a window slows or pauses game time.
        /// </summary>
        protected override void OnFrame() => Gallery?.Tick(World.Time.UnscaledDeltaTime);
    }
}
