using R3;
using Sources.Integrations;
using Sources.Utils;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Reactive;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

namespace Sources.Core;

/// <summary>
/// The loading screen: starts the analytics back end, rotates hint words, loads the main scene on top
/// of itself and removes itself once the progress bar has caught up with the finished load.
/// </summary>
public sealed class LoadingScreenController : Component
{
    public const float FillTweenSeconds = 0.5f;
    public const float HintSeconds = 3f;

    internal Image _loadingBarFill = null!;
    internal Label _versionText = null!;
    internal Label _loadingText = null!;
    internal string _mainSceneName = "Main";

    /// <summary>Localisation terms of the hints.</summary>
    internal List<string> _loadingWords = [];

    internal SceneLoadOperation? _loadingProcess;
    internal float _progress;
    internal int _loadingWordsCounter;

    /// <summary>Starts the analytics back end; the loading screen waits for its answer, whatever it is.</summary>
    internal Action<Action<bool>> StartAnalytics = _ => throw new InvalidOperationException("No analytics back end was given.");

    private Tween? _fillTween;
    private IDisposable? _hintTimer;

    protected override void OnCreated()
    {
        StartAnalytics(OnFirebaseInitializationFinished);
        CollectionUtils.Shuffle(_loadingWords);
        _loadingWordsCounter = 0;
        _hintTimer = Observable.Interval(TimeSpan.FromSeconds(HintSeconds), World.RealTimeProvider())
            .Subscribe(_ => SetRandomLoadingWord());
    }

    internal void SetRandomLoadingWord()
    {
        // An empty list simply keeps the loading text.
        if (_loadingWords.Count == 0) return;
        _loadingText.Text = Localization.Translate(_loadingWords[_loadingWordsCounter]);
        _loadingWordsCounter = (_loadingWordsCounter + 1) % _loadingWords.Count;
    }

    internal void OnFirebaseInitializationFinished(bool success)
    {
        if (!success) Log.Error("Analytics back end failed to start; the game goes on without it.");
        _versionText.Text = "Ver. " + ApplicationVersion;
        _loadingProcess = World.Scenes.LoadSceneAsync(_mainSceneName, LoadSceneMode.Additive);
    }

    protected override void OnFrame()
    {
        if (_loadingProcess == null) return;
        float progress = _loadingProcess.Progress;
        if (progress > _progress)
        {
            _fillTween?.Kill(complete: false);
            _fillTween = this.TweenFloat(() => _loadingBarFill.FillAmount, v => _loadingBarFill.FillAmount = v, progress, FillTweenSeconds)
                .SetEase(Ease.Linear)
                .OnComplete(UnloadActiveScene);
        }
        _progress = progress;
    }

    private void UnloadActiveScene()
    {
        // A load that stalls on one value for longer than the fill must not take the screen away
        // before the main scene exists; the final step to 1 always starts one more tween.
        if (_loadingProcess is not { IsDone: true }) return;
        var active = World.Scenes.ActiveScene;
        if (active != null) World.Scenes.UnloadScene(active);
    }

    protected override void OnDestroyed() => _hintTimer?.Dispose();

    /// <summary>The game's version, as the build stamps it ("0.1.0").</summary>
    public static string ApplicationVersion
    {
        get
        {
            var assembly = typeof(LoadingScreenController).Assembly;
            var info = (System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(
                assembly, typeof(System.Reflection.AssemblyInformationalVersionAttribute));
            var text = info?.InformationalVersion ?? assembly.GetName().Version?.ToString(3) ?? "0";
            int plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }
}
