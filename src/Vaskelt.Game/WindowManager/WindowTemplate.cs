using Vaskelt.Engine.Scenes;

/// <summary>The template of one element type, as the window manager keeps them.</summary>
public sealed record WindowTemplate(Type ElementType, Template Template)
{
    public static WindowTemplate Of<T>(Template template) where T : AbstractUiElement => new(typeof(T), template);

    public override string ToString() => $"{ElementType.Name} ({Template.Name})";
}
