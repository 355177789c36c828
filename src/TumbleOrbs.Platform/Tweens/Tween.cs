using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Tweens;

/// <summary>
/// One running tween: after <see cref="delay"/> seconds it reads its start value, then drives its target for
/// <see cref="duration"/> seconds of frame time and calls its completion. A tween whose target is gone stops silently.
/// </summary>
public sealed class Tween
{
    private readonly Action begin;
    private readonly Action<float> apply;
    private float elapsed;
    private bool begun;
    private Action? onComplete;

    internal Tween(object target, float duration, Action begin, Action<float> apply)
    {
        this.target = target;
        this.duration = Math.Max(0, duration);
        this.begin = begin;
        this.apply = apply;
    }

    public object target { get; }
    public float duration { get; }
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool isActive { get; private set; } = true;

    public Tween SetDelay(float seconds)
    {
        delay = Math.Max(0, seconds);
        return this;
    }

    public Tween SetEase(Ease e)
    {
        ease = e;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive)
        {
            return;
        }
        if (complete && !TargetGone())
        {
            if (!begun)
            {
                begun = true;
                begin();
            }
            apply(1);
            isActive = false;
            onComplete?.Invoke();
            return;
        }
        isActive = false;
    }

    internal bool TargetGone() => target switch
    {
        SceneNode n => n.isDestroyed,
        Component c => c.isDestroyed,
        _ => false,
    };

    /// <summary>Advances by one frame; false once finished.</summary>
    internal bool Advance(float dt)
    {
        if (!isActive)
        {
            return false;
        }
        if (TargetGone())
        {
            isActive = false;
            return false;
        }
        elapsed += dt;
        if (elapsed < delay)
        {
            return true;
        }
        if (!begun)
        {
            begun = true;
            begin();
        }
        var t = duration <= 0 ? 1 : Math.Min(1, (elapsed - delay) / duration);
        apply(Evaluate(ease, t));
        if (t >= 1)
        {
            isActive = false;
            onComplete?.Invoke();
            return false;
        }
        return true;
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        _ => 1 - (1 - t) * (1 - t),
    };
}
