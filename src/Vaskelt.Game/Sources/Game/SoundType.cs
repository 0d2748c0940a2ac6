namespace Sources.Game;

/// <summary>The kinds of short effects <see cref="AudioManager"/> plays.</summary>
public enum SoundType
{
    SpeedBoost = 0,
    WindowOpenedClosed = 1,
    Upgrade = 2,
    BoosterShownHidden = 3,
    ChallengeCounter = 4,
}
