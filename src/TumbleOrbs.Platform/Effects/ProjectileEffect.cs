using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Effects;

/// <summary>
/// The visible part of a projectile: the effects it leaves behind. <see cref="flashTemplate"/> is cloned where the
/// projectile is launched (optional), <see cref="hitTemplate"/> where it strikes. Each template carries a
/// <see cref="ParticleEmitter"/> on its own node or on its first child, whose duration says how long the clone lives.
/// </summary>
public sealed class ProjectileEffect : Component
{
    public SceneNode? flashTemplate;
    public SceneNode? hitTemplate;

    /// <summary>The emitter of an effect clone: on the clone itself, else on its first child.</summary>
    public static ParticleEmitter? FindEmitter(SceneNode clone) =>
        clone.GetComponent<ParticleEmitter>() ?? (clone.childCount > 0 ? clone.GetChild(0).GetComponent<ParticleEmitter>() : null);
}
