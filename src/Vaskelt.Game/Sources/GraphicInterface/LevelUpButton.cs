using Sources.GraphicInterface.Elements;
using Vaskelt.Engine.Scenes;

namespace Sources.GraphicInterface;

/// <summary>The level-up button's sparkle: golden for the ordinary reward, violet when the reward is a special offer.</summary>
public sealed class LevelUpButton : Component
{
    public UiParticleBurst? LevelUpEffect;
    public UiParticleBurst? CircleParticle;
    public ColorGradient DefaultColor;
    public ColorGradient SpecialColor;

    public bool IsSpecial { get; private set; }

    public void SwichEffect(bool isSpecial)
    {
        IsSpecial = isSpecial;
        if (CircleParticle != null) CircleParticle.ColorOverLifetime = isSpecial ? SpecialColor : DefaultColor;
    }

    public void PlayEffect() => LevelUpEffect?.Play();
}
