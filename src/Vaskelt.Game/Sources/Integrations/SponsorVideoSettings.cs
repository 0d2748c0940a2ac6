namespace Sources.Integrations;

/// <summary>What a sponsor screen shows: our own in-game sponsors.</summary>
public sealed class SponsorVideo
{
    public string Sponsor = "";
    public string Tagline = "";
}

/// <summary>The reward a watched video pays, as the SDK reports it.</summary>
public readonly record struct SponsorReward(string Label, int Amount)
{
    /// <summary>The label and amount as text, as analytics records it: "Reward:1".</summary>
    public override string ToString() => $"{Label}:{Amount}";
}

/// <summary>The local sponsor-video provider (assets/config/ads.json).</summary>
public sealed class SponsorVideoSettings
{
    public const string FileName = "ads.json";

    /// <summary>Real seconds a video takes to load.</summary>
    public float LoadSeconds = 2f;

    /// <summary>Real seconds of the countdown the player sits through for the reward.</summary>
    public float VideoSeconds = 15f;

    /// <summary>Every load fails (to try the retry path by hand).</summary>
    public bool FailLoads;

    /// <summary>Every loaded video fails to display.</summary>
    public bool FailDisplays;

    /// <summary>When a video is watched to the end, the reward is reported before the screen closes (else after).</summary>
    public bool RewardBeforeHidden = true;

    public string RewardLabel = "Reward";
    public int RewardAmount = 1;

    /// <summary>Shown in turn.</summary>
    public List<SponsorVideo> Videos = [];
}
