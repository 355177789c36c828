/*
 * Builds tweens and steps them. Each factory method wraps a property in two callbacks and passes
 * them to To, which queues the tween in added; Tick moves queued tweens into running, advances
 * them and drops the inactive ones. The callbacks share a captured start value, which begin fills
 * only once the delay has passed, so a delayed tween starts from wherever its target is by then.
 * KillTarget only deactivates tweens, leaving removal to the next Tick, so a tween's callback may
 * call it.
 */
using System.Buffers;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Platform.Tweens;

/// <summary>Runs every tween once per frame, after the updates, on the frame time.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> running = new();
    /// <summary>
    /// Tweens started by callbacks during Tick wait here, so running does not grow while it is
    /// looped over.
    /// </summary>
    private readonly List<Tween> added = new();

    /// <summary>
    /// Includes killed tweens until the next Tick removes them.
    /// </summary>
    public int count => running.Count + added.Count;

    /// <summary>A tween of any value: <paramref name="begin"/> reads the start, <paramref name="apply"/> writes eased progress 0…1.</summary>
    public Tween To(object target, float duration, Action begin, Action<float> apply)
    {
        var t = new Tween(target, duration, begin, apply);
        // The first Advance comes in a later Tick, so the caller can still chain SetDelay, SetEase
        // or OnComplete.
        added.Add(t);
        return t;
    }

    public Tween Move(SceneNode n, Vec3 to, float duration)
    {
        // Placeholder only: begin overwrites it before the first apply.
        var from = Vec3.zero;
        return To(n, duration, () => from = n.position, k => n.position = Vec3.Lerp(from, to, k));
    }

    public Tween MoveX(SceneNode n, float x, float duration)
    {
        var from = 0f;
        return To(n, duration, () => from = n.position.x, k =>
        {
            // The other coordinates are read afresh each frame, so a MoveX and a MoveY can run on
            // one node together.
            var p = n.position;
            n.position = new Vec3(from + (x - from) * k, p.y, p.z);
        });
    }

    public Tween MoveY(SceneNode n, float y, float duration)
    {
        var from = 0f;
        return To(n, duration, () => from = n.position.y, k =>
        {
            var p = n.position;
            n.position = new Vec3(p.x, from + (y - from) * k, p.z);
        });
    }

    public Tween LocalMove(SceneNode n, Vec3 to, float duration)
    {
        var from = Vec3.zero;
        return To(n, duration, () => from = n.localPosition, k => n.localPosition = Vec3.Lerp(from, to, k));
    }

    /// <summary>Turns the node's world Euler angles to <paramref name="to"/> (degrees, by the shortest way).</summary>
    public Tween Rotate(SceneNode n, Vec3 to, float duration)
    {
        var from = Vec3.zero;
        return To(n, duration, () => from = n.eulerAngles, k => n.eulerAngles = LerpAngles(from, to, k));
    }

    public Tween LocalRotate(SceneNode n, Vec3 to, float duration)
    {
        var from = Vec3.zero;
        return To(n, duration, () => from = n.localEulerAngles, k => n.localEulerAngles = LerpAngles(from, to, k));
    }

    public Tween Scale(SceneNode n, Vec3 to, float duration)
    {
        var from = Vec3.zero;
        return To(n, duration, () => from = n.localScale, k => n.localScale = Vec3.Lerp(from, to, k));
    }

    /// <summary>
    /// Shakes the scale by <paramref name="punch"/> and settles back: <paramref name="vibrato"/> swings over the
    /// duration, <paramref name="elasticity"/> (0…1) how far each swing goes back past the start.
    /// </summary>
    public Tween PunchScale(SceneNode n, Vec3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var from = Vec3.zero;
        return To(n, duration, () => from = n.localScale, k =>
        {
            // Ends exactly on the start scale, also when a chained ease such as OutBack takes k
            // past 1.
            if (k >= 1)
            {
                n.localScale = from;
                return;
            }
            // Vibrato counts half waves: with 10, k = 0.05 gives sine 1 and a scale of from + 0.95
            // punch, while k = 0.15 gives -1 and, at elasticity 0.5, from - 0.425 punch.
            var wave = MathF.Sin(k * MathF.PI * Math.Max(1, vibrato));
            if (wave < 0)
            {
                wave *= Math.Clamp(elasticity, 0, 1);
            }
            // The factor 1 - k fades the swings out; the linear ease below spaces them evenly in
            // time.
            n.localScale = from + punch * (wave * (1 - k));
        }).SetEase(Ease.Linear);
    }

    public Tween Color(UiImage image, Color to, float duration)
    {
        // Qualified because the plain name Color means this class's methods here.
        var from = Mathematics.Color.clear;
        return To(image, duration, () => from = image.color, k => image.color = Mathematics.Color.Lerp(from, to, k));
    }

    public Tween Color(TextLabel label, Color to, float duration)
    {
        var from = Mathematics.Color.clear;
        return To(label, duration, () => from = label.color, k => label.color = Mathematics.Color.Lerp(from, to, k));
    }

    public Tween Color(ShapeRenderer renderer, Color to, float duration)
    {
        var from = Mathematics.Color.clear;
        return To(renderer, duration, () => from = renderer.material.color, k => renderer.material.color = Mathematics.Color.Lerp(from, to, k));
    }

    public Tween FillAmount(UiImage image, float to, float duration)
    {
        var from = 0f;
        // Not clamped, so OutBack can overshoot; UiImage caps the fill at 1 when drawing and draws
        // nothing at 0 or below.
        return To(image, duration, () => from = image.fillAmount, k => image.fillAmount = from + (to - from) * k);
    }

    public Tween AnchorPos(UiRect rect, Vec2 to, float duration)
    {
        var from = Vec2.zero;
        return To(rect, duration, () => from = rect.anchoredPosition, k => rect.anchoredPosition = Vec2.Lerp(from, to, k));
    }

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> each ends first.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        // A snapshot of the tweens now: completions may start or kill tweens.
        var total = running.Count + added.Count;
        // The rented array may be longer than asked, so the loop and the clearing stop at total.
        var snapshot = ArrayPool<Tween>.Shared.Rent(total);
        running.CopyTo(snapshot);
        added.CopyTo(snapshot, running.Count);
        var n = 0;
        try
        {
            for (var i = 0; i < total; i++)
            {
                var t = snapshot[i];
                // Matches by reference: a node's moves and its image's colour tweens have
                // different targets. The isActive test skips tweens that an earlier completion
                // already ended.
                if (ReferenceEquals(t.target, target) && t.isActive)
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }
        finally
        {
            // Clears the references so the shared pool does not keep tweens and their targets
            // alive, even if a completion throws.
            Array.Clear(snapshot, 0, total);
            ArrayPool<Tween>.Shared.Return(snapshot);
        }
        return n;
    }

    internal void Tick(float dt)
    {
        running.AddRange(added);
        added.Clear();
        for (var i = 0; i < running.Count; i++)
        {
            running[i].Advance(dt);
        }
        // Removal waits until after the loop, so indexes hold, and goes by isActive to catch
        // tweens killed by another's callback too.
        running.RemoveAll(t => !t.isActive);
    }

    private static Vec3 LerpAngles(Vec3 a, Vec3 b, float k) =>
        new(LerpAngle(a.x, b.x, k), LerpAngle(a.y, b.y, k), LerpAngle(a.z, b.z, k));

    private static float LerpAngle(float a, float b, float k)
    {
        // Brings the difference into -180 to below 180; adding 540 offsets the negative remainders
        // of %. From 350 to 10: -340 + 540 = 200, minus 180 gives 20, so the turn ends at 370, the
        // same angle as 10. An exact half turn goes negative.
        var d = ((b - a) % 360 + 540) % 360 - 180;
        return a + d * k;
    }
}
