using Vaskelt.Engine.Scenes;

namespace Vaskelt.Game.Tests.Core;

internal static class TestScenes
{
    /// <summary>Registers a scene with nothing in it and loads it: the stage most small fixtures build on.</summary>
    public static Scene LoadEmptyScene(this World world, string name = "Main")
    {
        world.Scenes.Register(name, _ => { });
        return world.Scenes.LoadScene(name);
    }
}
