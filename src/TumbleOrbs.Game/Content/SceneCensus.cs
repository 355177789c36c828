using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// What is alive in the scene at one moment: balls, bullets and particles. The desktop's frame overlay shows it and
/// the stress benchmarks record it; <see cref="Of"/> walks the active scene and allocates nothing.
/// </summary>
public record struct SceneCensus(int balls, int bullets, int particles)
{
    public static SceneCensus Of(Engine engine)
    {
        var c = default(SceneCensus);
        var roots = engine.rootNodes;
        for (var i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], ref c);
        }
        return c;
    }

    private static void Walk(SceneNode n, ref SceneCensus c)
    {
        if (!n.activeInHierarchy)
        {
            return;
        }
        var comps = n.allComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case BallPC b when !b.isDestroyed:
                    c.balls++;
                    break;
                case BulletPC b when !b.isDestroyed:
                    c.bullets++;
                    break;
                case ParticleEmitter e when !e.isDestroyed:
                    c.particles += e.liveCount;
                    break;
            }
        }
        var children = n.childNodes;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], ref c);
        }
    }
}
