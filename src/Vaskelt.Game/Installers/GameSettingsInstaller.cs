using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Storage;

namespace Installers;

/// <summary>Binds the two settings records that an editor would hold, read from assets/config.</summary>
public sealed class GameSettingsInstaller : Component, IInstaller
{
    public PluginsIds PluginIds = new();
    public StoreLinksConfig StoreLinks = new();

    /// <summary>Reads both records from their settings files.</summary>
    public void LoadFromConfig()
    {
        PluginIds = ConfigFiles.Load<PluginsIds>(PluginsIds.FileName);
        StoreLinks = ConfigFiles.Load<StoreLinksConfig>(StoreLinksConfig.FileName);
    }

    public void InstallBindings(Container container)
    {
        container.BindInstance(PluginIds);
        container.BindInstance(StoreLinks);
    }
}
