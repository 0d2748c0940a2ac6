namespace Installers;

/// <summary>The advertising SDK key and rewarded-video units (assets/config/plugins_ids.json).</summary>
public sealed class PluginsIds
{
    public const string FileName = "plugins_ids.json";

    public string MaxSdkKey = "";
    public string MaxSdkRewardedAdUnitId = "";
    public string MaxSdkRewardedAdUnitId_IOS = "";
}
