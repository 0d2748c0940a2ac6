using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Both may be swapped at any time.</summary>
public sealed class MeshRenderer : Component, IRegistryItem
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>
    /// Never moves or changes look (ground, road, scenery). While the camera stands still the renderer keeps
    /// a picture of all static meshes and redraws only the rest; a change to one of them is noticed and redrawn.
    /// </summary>
    public bool IsStatic { get; set; }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Renderers.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Renderers.Remove(this);
}
