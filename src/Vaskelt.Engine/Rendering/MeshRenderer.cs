using Vaskelt.Engine.Scenes;

namespace Vaskelt.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Both may be swapped at any time.</summary>
public sealed class MeshRenderer : Component, IRegistryItem
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    int IRegistryItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnabled() => RenderRegistry.Of(World).Renderers.Add(this);
    protected internal override void OnDisabled() => RenderRegistry.Of(World).Renderers.Remove(this);
}
