using R3;
using Vaskelt.Engine.Reactive;

/// <summary>
/// A short screen effect whose look is in its template. It closes itself 3 s after it was first set up;
/// showing it again meanwhile does not lengthen its life. It is not a window: taps and offers carry on.
/// </summary>
public abstract class AbstractVisualEffect : AbstractUiElement
{
    public const float LifeSeconds = 3f;

    private readonly List<IDisposable> _timers = [];

    public override void Init(AbstractUiSetup? setup)
    {
        _timers.Add(Observable.Timer(TimeSpan.FromSeconds(LifeSeconds), World.GameTimeProvider())
            .Subscribe(this, static (_, self) =>
            {
                if (!self.IsDestroyed && !self.IsHidden) self.UiManager.Hide(self);
            }));
    }

    // An effect has no texts to follow; reading the setup again would start a second lifetime.
    public override void RefreshTexts() { }

    protected override void OnDestroyed()
    {
        foreach (var t in _timers) t.Dispose();
        _timers.Clear();
    }
}
