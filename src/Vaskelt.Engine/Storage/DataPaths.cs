namespace Vaskelt.Engine.Storage;

/// <summary>Where the game keeps its saves, logs and preferences, and where its shipped assets are.</summary>
public static class DataPaths
{
    private static string? _persistent;
    private static string? _assets;

    /// <summary>The per-user data folder (created on first use), or the folder the command line named.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = _persistent ??= DefaultPersistentPath();
            Directory.CreateDirectory(path);
            return path;
        }
        set => _persistent = System.IO.Path.GetFullPath(value);
    }

    /// <summary>The shipped assets folder; next to the executable unless set.</summary>
    public static string AssetsPath
    {
        get => _assets ??= FindAssets();
        set => _assets = System.IO.Path.GetFullPath(value);
    }

    public static string Asset(string relative) => System.IO.Path.Combine(AssetsPath, relative);

    public static string DefaultPersistentPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "Vaskelt");
    }

    private static string FindAssets()
    {
        // Next to the binary when installed; walking up finds the source tree's folder during development.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "config"))) return candidate;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
