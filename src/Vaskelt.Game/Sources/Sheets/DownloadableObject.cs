namespace Sources.Sheets;

/// <summary>A data object that can be refreshed from somewhere else (the authoring workflow).</summary>
public abstract class DownloadableObject
{
    public bool IsDownloading { get; protected set; }

    /// <summary>Refresh from the development address instead of the production one.</summary>
    public bool useDev;

    /// <summary>Starts a refresh; <paramref name="callback"/> receives whether it succeeded.</summary>
    public abstract void StartDownloading(Action<bool> callback);

    public void Load(Action onLoad) => StartDownloading(_ => onLoad());
}
