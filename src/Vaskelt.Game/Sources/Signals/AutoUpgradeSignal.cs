namespace Sources.Signals;

/// <summary>Holding the upgrade button started or stopped repeated upgrades.</summary>
public sealed class AutoUpgradeSignal
{
    public bool IsAutoUpgradeActive;

    public AutoUpgradeSignal(bool isAutoUpgradeActive)
    {
        IsAutoUpgradeActive = isAutoUpgradeActive;
    }
}
