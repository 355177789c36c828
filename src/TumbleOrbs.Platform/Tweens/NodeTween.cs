using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Tweens;

/// <summary>
/// The tweens of a node's pose: one object that holds its start and end values, where a tween of callbacks needs
/// two delegates and their captured state. Moves, turns and scales are the most frequent tweens of play.
/// </summary>
internal sealed class NodeTween : Tween
{
    private readonly SceneNode n;
    private readonly Channel channel;
    private readonly Vec3 to;
    private Vec3 from;

    public NodeTween(SceneNode n, Channel channel, Vec3 to, float duration)
        : base(n, duration, null, null)
    {
        this.n = n;
        this.channel = channel;
        this.to = to;
    }

    /// <summary>What the tween drives (x and y alone keep the other coordinates as they are each frame).</summary>
    public enum Channel
    {
        Position,
        PositionX,
        PositionY,
        LocalPosition,
        Euler,
        LocalEuler,
        LocalScale,
    }

    private protected override void Begin()
    {
        from = channel switch
        {
            Channel.Position or Channel.PositionX or Channel.PositionY => n.position,
            Channel.LocalPosition => n.localPosition,
            Channel.Euler => n.eulerAngles,
            Channel.LocalEuler => n.localEulerAngles,
            _ => n.localScale,
        };
    }

    private protected override void Apply(float k)
    {
        switch (channel)
        {
            case Channel.Position:
                n.position = Vec3.Lerp(from, to, k);
                break;
            case Channel.PositionX:
            {
                var p = n.position;
                n.position = new Vec3(from.x + (to.x - from.x) * k, p.y, p.z);
                break;
            }
            case Channel.PositionY:
            {
                var p = n.position;
                n.position = new Vec3(p.x, from.y + (to.y - from.y) * k, p.z);
                break;
            }
            case Channel.LocalPosition:
                n.localPosition = Vec3.Lerp(from, to, k);
                break;
            case Channel.Euler:
                n.eulerAngles = TweenRunner.LerpAngles(from, to, k);
                break;
            case Channel.LocalEuler:
                n.localEulerAngles = TweenRunner.LerpAngles(from, to, k);
                break;
            default:
                n.localScale = Vec3.Lerp(from, to, k);
                break;
        }
    }
}
