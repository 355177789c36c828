using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Platform.Effects;

/// <summary>
/// A small pooled particle effect (muzzle flashes, hit sparks). <see cref="Play"/> emits <see cref="burst"/>
/// particles at the node's position and, for <see cref="duration"/> seconds, <see cref="rate"/> more per second.
/// Particles fly off inside a cone of <see cref="spreadDegrees"/> around the node's up direction, fall by
/// <see cref="gravity"/>, and blend from the start to the end size and colour over their <see cref="lifetime"/>.
/// <para>Particles live in the space of the node's position once emitted (they do not follow the node). All
/// particles of one emitter sit in one fixed array of <see cref="maxParticles"/> entries, made once per emitter
/// (a clone makes its own, or takes one that a destroyed emitter gave back to the engine); when it is full, further particles are not emitted. Chance comes only from the
/// engine's seeded random source, so a seeded run repeats exactly. Nothing is allocated per frame or particle.</para>
/// <para>A clone starts idle with an empty pool of its own and plays on its start when <see cref="playOnStart"/>.</para>
/// </summary>
public sealed class ParticleEmitter : Component, IDrawable
{
    /// <summary>Seconds the effect emits; the game destroys the node after it.</summary>
    public float duration = 0.5f;

    /// <summary>Pool size: the most particles alive at once.</summary>
    public int maxParticles = 32;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burst = 12;

    /// <summary>Extra particles per second while playing (within <see cref="duration"/>).</summary>
    public float rate;

    /// <summary>Seconds each particle lives.</summary>
    public float lifetime = 0.4f;

    /// <summary>Start speed, units per second.</summary>
    public float speed = 3f;

    /// <summary>Width of the cone of directions around the node's up direction, degrees (360: all around).</summary>
    public float spreadDegrees = 360f;

    /// <summary>Diameter at birth, units.</summary>
    public float startSize = 0.3f;

    /// <summary>Diameter at the end of the lifetime, units.</summary>
    public float endSize;

    public Color startColor = Color.white;

    public Color endColor = Color.white.WithAlpha(0);

    /// <summary>Downward acceleration, units per second squared.</summary>
    public float gravity;

    /// <summary>Plays as soon as the emitter starts.</summary>
    public bool playOnStart = true;

    /// <summary>Draw order among board items, as <see cref="Rendering.ShapeRenderer.sortingOrder"/>.</summary>
    public int sortingOrder;

    /// <summary>The look of one particle, tinted by its colour; null draws the soft round dot.</summary>
    public Picture? picture;

    private Particle[]? pool;
    private int live;
    private bool playing;
    private float elapsed;
    private float rateCarry;

    /// <summary>True from <see cref="Play"/> until <see cref="duration"/> has passed or <see cref="Stop"/>.</summary>
    public bool isPlaying => playing;

    /// <summary>Particles alive now.</summary>
    public int liveCount => live;

    /// <summary>The live particles, oldest order not kept; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> particles => pool == null ? ReadOnlySpan<Particle>.Empty : pool.AsSpan(0, live);

    /// <summary>
    /// A round dot that fades toward its rim: stacked circles, each adding a little cover, so the middle is nearly
    /// solid and the edge soft. Pictures are immutable, so every emitter shares this one.
    /// </summary>
    public static Picture softDot { get; } = new("particle-soft-dot", SoftDotParts(), 64);

    /// <summary>Starts the effect over: emits the burst and runs the rate for <see cref="duration"/>.</summary>
    public void Play()
    {
        EnsurePool();
        playing = true;
        elapsed = 0;
        rateCarry = 0;
        Emit(burst);
    }

    /// <summary>Stops emitting; particles already alive finish their lives.</summary>
    public void Stop() => playing = false;

    protected internal override void Start()
    {
        if (playOnStart)
        {
            Play();
        }
    }

    protected internal override void Update(float dt)
    {
        Advance(dt);
        if (!playing)
        {
            return;
        }
        var emitTime = Math.Min(dt, Math.Max(0, duration - elapsed));
        elapsed += dt;
        if (rate > 0 && emitTime > 0)
        {
            rateCarry += rate * emitTime;
            var count = (int)rateCarry;
            rateCarry -= count;
            Emit(count);
        }
        if (elapsed >= duration)
        {
            playing = false;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        pool = null;
        live = 0;
        playing = false;
        elapsed = 0;
        rateCarry = 0;
    }

    /// <summary>Gives the pool back to the engine's store of particle arrays: the next emitter cloned takes it.</summary>
    protected internal override void OnDestroyed()
    {
        if (pool != null)
        {
            node.engine?.particleArrays.Return(pool);
        }
        pool = null;
        live = 0;
        playing = false;
    }

    private void EnsurePool()
    {
        var size = Math.Max(0, maxParticles);
        if (pool == null || pool.Length != size)
        {
            if (pool != null)
            {
                engine.particleArrays.Return(pool);
            }
            pool = engine.particleArrays.Rent(size);
            live = 0;
        }
    }

    private void Emit(int count)
    {
        if (pool == null || count <= 0 || lifetime <= 0)
        {
            return;
        }
        var random = engine.services.random;
        var origin = node.position.xy;
        var upDegrees = node.worldRotationZ + 90f;
        var half = Math.Clamp(spreadDegrees, 0, 360) * 0.5f;
        for (var i = 0; i < count && live < pool.Length; i++)
        {
            var angle = (upDegrees + random.Range(-half, half)) * (MathF.PI / 180f);
            ref var p = ref pool[live++];
            p.position = origin;
            p.velocity = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            p.age = 0;
            p.lifetime = lifetime;
            p.size = startSize;
            p.color = startColor;
        }
    }

    private void Advance(float dt)
    {
        if (pool == null)
        {
            return;
        }
        var fall = new Vec2(0, -gravity * dt);
        var i = 0;
        while (i < live)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // Keep the live ones packed at the front: the last live particle takes this slot.
                pool[i] = pool[--live];
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            var t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = Color.Lerp(startColor, endColor, t);
            i++;
        }
    }

    /// <summary>One quad per live particle, coloured and sized as the particle is now, at this emitter's order.</summary>
    public void AddDrawItems(DrawList list, in DrawPose pose)
    {
        if (pool == null || live == 0)
        {
            return;
        }
        var look = picture ?? softDot;
        var onBoard = pose.layer == DrawLayer.Board;
        var k = onBoard ? list.pointsPerUnit : 1;
        var stride = list.particleStride;
        for (var i = 0; i < live; i += stride)
        {
            ref readonly var p = ref pool[i];
            if (p.size <= 0 || p.color.a <= 0)
            {
                continue;
            }
            var side = p.size * k;
            list.Add(new DrawItem
            {
                kind = DrawItemKind.Quad,
                source = this,
                layer = pose.layer,
                sortingOrder = onBoard ? sortingOrder : 0,
                picture = look,
                center = onBoard ? list.WorldToPoints(p.position) : p.position,
                size = new Vec2(side, side),
                color = pose.Tint(p.color),
                fillAmount = 1,
            });
        }
    }

    private static PicturePart[] SoftDotParts()
    {
        const int rings = 6;
        var parts = new PicturePart[rings];
        for (var i = 0; i < rings; i++)
        {
            parts[i] = new PicturePart(PictureKind.Circle, Color.white.WithAlpha(0.3f)) { radius = 0.5f * (rings - i) / rings };
        }
        return parts;
    }
}
