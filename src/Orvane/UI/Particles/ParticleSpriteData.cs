namespace Orvane.UI.Particles;

using System.Numerics;

/// <summary>
/// One sprite of a burst: where it ends (local units), its end rotation (degrees), scale and
/// opacity, whether its part of the animation is drawn at random, and which sprite it shows.
/// </summary>
public sealed record ParticleSpriteData(Vector2 Position, float Angle, float Scale, float Alpha, bool AllowRandomInterval, ParticleSpriteType Type);
