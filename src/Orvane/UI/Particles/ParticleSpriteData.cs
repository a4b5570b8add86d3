using System.Numerics;

namespace Orvane.UI.Particles;

/// <summary>One sprite of a burst: where it ends (local units), its end rotation (degrees), scale and alpha, and its sprite.</summary>
public sealed record ParticleSpriteData(Vector2 Position, float Angle, float Scale, float Alpha, bool AllowRandomInterval, ParticleSpriteType Type);
