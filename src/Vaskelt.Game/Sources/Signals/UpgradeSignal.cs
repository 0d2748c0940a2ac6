namespace Sources.Signals;

/// <summary>A location was upgraded; the type is "Reward".</summary>
public sealed class UpgradeSignal
{
    public string UpgradeType;

    public UpgradeSignal(string upgradeType)
    {
        UpgradeType = upgradeType;
    }
}
