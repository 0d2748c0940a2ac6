namespace Installers;

/// <summary>The game's store pages (assets/config/store_links.json), opened after a good rating.</summary>
public sealed class StoreLinksConfig
{
    public const string FileName = "store_links.json";

    public string AndroidStoreLink = "";
    public string IOSStoreLink = "";
}
