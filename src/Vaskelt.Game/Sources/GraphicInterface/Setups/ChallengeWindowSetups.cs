using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Sources.GraphicInterface.Setups;

public sealed class ChallengeWindowSetup : AbstractUiSetup
{
    public bool IsChallengeAvailable;
    public bool OnlyRulesShow;
    public string ChallengeName = "";
    /// <summary>A term whose "{0}" receives the goal.</summary>
    public string ChallengeDesc = "";
    public Sprite? ChallengeImage;
    public BigInteger ChallengeReward;
    public int ChallengeGoal;
    public int ChallengeTime;
    public Action? OnClosed;
    public Action? OnStartPressed;
}

public sealed class ChallengeEndWindowSetup : AbstractUiSetup
{
    public bool IsChallengeSuccessful;
    /// <summary>Already formatted for display.</summary>
    public string Reward = "";
    public int TimeToAdd;
    public int BoxAmount;
    /// <summary>Failure: true when the player asks for extra seconds.</summary>
    public Action<bool>? OnClosed;
    /// <summary>Success: true when the player asks for the doubled reward.</summary>
    public Action<bool>? OnRewardClaim;
}
