namespace Orvane.UI.Particles;

/// <summary>Which sprite of the caller's map a particle shows.</summary>
public enum ParticleSpriteType
{
    Particle0 = 0,
    Particle1 = 1,
    Particle2 = 2,
    Particle3 = 3,
    Particle4 = 4,
    Particle5 = 5,
    Particle6 = 6,
    Particle7 = 7,
    Particle8 = 8,
    Particle9 = 9,
}
