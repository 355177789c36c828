using TumbleOrbs.Platform.Mathematics;

namespace TumbleOrbs.Platform.Effects;

/// <summary>
/// One live particle of a <see cref="ParticleEmitter"/>, in the space of the emitter's node (world units on the
/// board, screen points on the interface layer). <see cref="size"/> and <see cref="color"/> are already blended
/// for the particle's age, so a renderer only reads them.
/// </summary>
public struct Particle
{
    /// <summary>Centre, in the space of the emitter's node.</summary>
    public Vec2 position;

    /// <summary>Units per second.</summary>
    public Vec2 velocity;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float age;

    /// <summary>Seconds the particle lives.</summary>
    public float lifetime;

    /// <summary>Current diameter, units.</summary>
    public float size;

    /// <summary>Current colour.</summary>
    public Color color;
}
