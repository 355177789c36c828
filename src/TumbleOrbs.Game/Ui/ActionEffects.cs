using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Ui;

/// <summary>
/// The answers on screen to the player's actions and the board's moments: flashes, rings, sparks, flying coins,
/// ghost pops and confetti, drawn on the interface layer in screen points above the board and under the dialogs.
/// <para>Looks only: nothing here reads or changes play. Its chance comes from a stream of its own (never the game's
/// seeded source), it moves no scene node the game or the physics reads, and it keeps its pieces in one fixed array,
/// so a frame allocates nothing. Time is the frame's game time: a paused game holds its effects still.</para>
/// </summary>
public sealed class ActionEffects : Component, IDrawable
{
    /// <summary>The most pieces alive at once; further ones are not made.</summary>
    public const int capacity = 768;

    /// <summary>A soft round glow, tinted per piece.</summary>
    public Picture? glow;

    /// <summary>A thin ring, tinted per piece.</summary>
    public Picture? ring;

    /// <summary>A four-pointed sparkle.</summary>
    public Picture? spark;

    /// <summary>A coin.</summary>
    public Picture? coin;

    /// <summary>A small square of confetti.</summary>
    public Picture? confetti;

    /// <summary>Where flying coins land (the money counter's icon), and the label that pulses when they do.</summary>
    public SceneNode? coinTarget;

    public SceneNode? counterLabel;

    /// <summary>The banner's line ("Level 6 gun!", "BIG SALE!"), a label this component moves and fades.</summary>
    public TextLabel? banner;

    /// <summary>Seconds a banner stays up, pop and fade included.</summary>
    public const float bannerSeconds = 1.6f;

    internal enum Kind : byte
    {
        Glow,
        Ring,
        Spark,
        Coin,
        Ghost,
        Confetti,
    }

    // internal, not private: the cloner's generated accessor for the array below names its type.
    internal struct Piece
    {
        public Kind kind;
        public float age;
        public float life;
        public float delay;
        public Vec2 at;
        public Vec2 velocity;
        public Vec2 target;
        public float size0;
        public float size1;
        public float rotation;
        public float spin;
        public float gravity;
        public Color color;
        public Picture? picture;
    }

    private readonly Piece[] pieces = new Piece[capacity];
    private int live;
    private uint seed = 0x9E3779B9u;
    private float bannerAge = bannerSeconds;
    private float pulse;
    private Vec3 counterScale = Vec3.one;
    private float shakeLeft;
    private float shakeStrength;

    /// <summary>Pieces alive now.</summary>
    public int liveCount => live;

    /// <summary>True while a banner shows.</summary>
    public bool bannerShowing => bannerAge < bannerSeconds;

    /// <summary>Screen motion on big moments; the pause panel's setting.</summary>
    public bool shakeEnabled = true;

    /// <summary>The board's draw offset of the screen shake now, points (zero when still or switched off).</summary>
    public Vec2 shakeOffset { get; private set; }

    // ------------------------------------------------------------------ what the game asks for

    /// <summary>Two guns became one at <paramref name="at"/> (screen points): a flash, a burst of sparks and a ring in the new level's colour.</summary>
    public void merged(Vec2 at, float size, Color colour, Picture? gun, bool firstTime, int newLevel)
    {
        add(Kind.Glow, at, Vec2.zero, 0.35f, size * 0.9f, size * 3f, Color.white);
        add(Kind.Glow, at, Vec2.zero, 0.6f, size * 1.2f, size * 2.2f, colour.WithAlpha(0.8f));
        add(Kind.Ring, at, Vec2.zero, 0.5f, size * 0.5f, size * 2.6f, colour);
        burst(at, 24, size * 5f, size * 0.5f, colour, 0.7f);
        if (gun != null)
        {
            var g = add(Kind.Ghost, at, Vec2.zero, 0.32f, size * 1.7f, size * 1.0f, Color.white.WithAlpha(0.9f));
            if (g >= 0)
            {
                pieces[g].picture = gun;
            }
        }
        if (firstTime)
        {
            showBanner("Level " + (newLevel + 1).ToString(System.Globalization.CultureInfo.CurrentCulture) + " gun!", colour);
            shake(6);
        }
        else if (newLevel >= 5)
        {
            shake(3);
        }
    }

    /// <summary>A ball was hit where it stood: a short bright flash the size of the ball.</summary>
    public void hit(Vec2 at, float size, Color colour)
    {
        add(Kind.Glow, at, Vec2.zero, 0.14f, size * 1.3f, size * 0.5f, Color.white.WithAlpha(0.85f));
        add(Kind.Glow, at, Vec2.zero, 0.22f, size * 0.8f, size * 1.7f, colour.WithAlpha(0.6f));
    }

    /// <summary>A new ball popped out at <paramref name="at"/>: a ring that grows from nothing to past its edge.</summary>
    public void popped(Vec2 at, float size, Color colour)
    {
        add(Kind.Ring, at, Vec2.zero, 0.2f, size * 0.3f, size * 1.35f, colour.WithAlpha(0.9f));
    }

    /// <summary>A ball's money left through the door: a coin flies from <paramref name="from"/> to the money counter.</summary>
    public void coinToCounter(Vec2 from, float delay)
    {
        if (coinTarget == null)
        {
            return;
        }
        var to = coinTarget.position.xy;
        var i = add(Kind.Coin, from, new Vec2(range(-120, 120), range(160, 320)), 0.75f, 22, 18, Color.white);
        if (i >= 0)
        {
            pieces[i].target = to;
            pieces[i].delay = delay;
            pieces[i].spin = range(-400, 400);
        }
    }

    /// <summary>A sale far above the usual: a fountain of coins at the door, a banner and a shake.</summary>
    public void bigSale(Vec2 door, string text)
    {
        for (var k = 0; k < 16; k++)
        {
            coinToCounter(door + new Vec2(range(-40, 40), range(-10, 10)), k * 0.04f);
        }
        burst(door, 24, 420, 9, new Color(1f, 0.84f, 0.3f, 1), 0.8f);
        showBanner(text, new Color(1f, 0.84f, 0.3f, 1));
        shake(5);
    }

    /// <summary>A gun arrived in a slot (bought or given): its picture pops from large to its size, with a ring.</summary>
    public void gunArrived(Vec2 at, float size, Picture? gun, Color colour)
    {
        add(Kind.Ring, at, Vec2.zero, 0.35f, size * 0.4f, size * 1.3f, colour);
        if (gun != null)
        {
            var g = add(Kind.Ghost, at, Vec2.zero, 0.22f, size * 1.45f, size * 1.0f, Color.white.WithAlpha(0.85f));
            if (g >= 0)
            {
                pieces[g].picture = gun;
            }
        }
        burst(at, 8, size * 3, size * 0.18f, colour, 0.35f);
    }

    /// <summary>A locked board slot opened: rings spread, sparks fly and the lock's glow rises away.</summary>
    public void slotOpened(Vec2 at, float size)
    {
        var gold = new Color(1f, 0.84f, 0.35f, 1);
        add(Kind.Glow, at, Vec2.zero, 0.3f, size * 0.8f, size * 2.0f, gold.WithAlpha(0.8f));
        add(Kind.Ring, at, Vec2.zero, 0.5f, size * 0.5f, size * 1.8f, gold);
        var r = add(Kind.Ring, at, Vec2.zero, 0.7f, size * 0.3f, size * 1.3f, Color.white.WithAlpha(0.7f));
        if (r >= 0)
        {
            pieces[r].delay = 0.12f;
        }
        var lift = add(Kind.Glow, at, new Vec2(0, size * 2.2f), 0.6f, size * 0.7f, size * 0.2f, gold);
        if (lift >= 0)
        {
            pieces[lift].gravity = -size;
        }
        burst(at, 14, size * 4, size * 0.22f, gold, 0.5f);
    }

    /// <summary>The next map begins: confetti over the whole screen and a banner.</summary>
    public void mapCelebration(Vec2 screen, string text)
    {
        Color[] colours =
        [
            new(1f, 0.84f, 0.3f, 1), new(0.4f, 0.85f, 1f, 1), new(1f, 0.45f, 0.6f, 1), new(0.55f, 1f, 0.5f, 1), new(0.8f, 0.55f, 1f, 1),
        ];
        for (var k = 0; k < 160; k++)
        {
            // Over the upper half at once, and more falling in from above.
            var from = new Vec2(range(0, screen.x), k % 2 == 0 ? range(screen.y * 0.45f, screen.y) : screen.y + range(0, 160));
            var i = add(Kind.Confetti, from, new Vec2(range(-60, 60), range(-380, -120)), range(1.6f, 2.6f), range(8, 14), range(8, 14), colours[k % colours.Length]);
            if (i >= 0)
            {
                pieces[i].spin = range(-540, 540);
                pieces[i].delay = k % 2 == 0 ? 0 : range(0, 0.4f);
                pieces[i].gravity = 60;
            }
        }
        burst(new Vec2(screen.x / 2, screen.y * 0.55f), 40, 700, 14, colours[0], 1.1f);
        showBanner(text, colours[0]);
        shake(8);
    }

    /// <summary>Shakes the board's picture for a moment (when the player has screen motion on).</summary>
    public void shake(float strength)
    {
        if (!shakeEnabled)
        {
            return;
        }
        shakeStrength = MathF.Max(shakeLeft > 0 ? shakeStrength : 0, strength);
        shakeLeft = 0.3f;
    }

    private void showBanner(string text, Color colour)
    {
        if (banner == null)
        {
            return;
        }
        banner.text = text;
        banner.color = colour;
        bannerAge = 0;
        banner.node.SetActive(true);
    }

    // ------------------------------------------------------------------ running

    protected override void Update(float dt)
    {
        for (var i = 0; i < live;)
        {
            ref var p = ref pieces[i];
            if (p.delay > 0)
            {
                p.delay -= dt;
                i++;
                continue;
            }
            p.age += dt;
            if (p.age >= p.life)
            {
                if (p.kind == Kind.Coin)
                {
                    pulse = 1;
                }
                pieces[i] = pieces[--live];
                pieces[live] = default;
                continue;
            }
            p.velocity = new Vec2(p.velocity.x, p.velocity.y - p.gravity * dt);
            p.at += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
        runBanner(dt);
        runPulse(dt);
        if (shakeLeft > 0)
        {
            shakeLeft -= dt;
            var k = MathF.Max(0, shakeLeft / 0.3f) * shakeStrength;
            shakeOffset = shakeLeft > 0 && shakeEnabled ? new Vec2(range(-k, k), range(-k, k)) : Vec2.zero;
        }
        else
        {
            shakeOffset = Vec2.zero;
        }
        engine.camera.drawOffset = shakeOffset;
    }

    private void runBanner(float dt)
    {
        if (banner == null || bannerAge >= bannerSeconds)
        {
            return;
        }
        bannerAge += dt;
        if (bannerAge >= bannerSeconds)
        {
            banner.node.SetActive(false);
            return;
        }
        // Pops up past its size, settles, holds, then fades while drifting up a little.
        var t = bannerAge;
        var s = t < 0.18f ? 0.4f + t / 0.18f * 0.8f : t < 0.3f ? 1.2f - (t - 0.18f) / 0.12f * 0.2f : 1f;
        banner.node.localScale = new Vec3(s, s, 1);
        var fade = t > bannerSeconds - 0.4f ? (bannerSeconds - t) / 0.4f : 1f;
        banner.color = banner.color.WithAlpha(fade);
    }

    private void runPulse(float dt)
    {
        if (counterLabel == null || pulse <= 0)
        {
            return;
        }
        pulse = MathF.Max(0, pulse - dt * 5);
        var s = 1 + 0.18f * pulse;
        counterLabel.localScale = new Vec3(counterScale.x * s, counterScale.y * s, counterScale.z);
    }

    public void AddDrawItems(DrawList list, in DrawPose pose)
    {
        for (var i = 0; i < live; i++)
        {
            ref readonly var p = ref pieces[i];
            if (p.delay > 0)
            {
                continue;
            }
            var t = p.life <= 0 ? 1 : p.age / p.life;
            var size = p.size0 + (p.size1 - p.size0) * easeOut(t);
            var at = p.at;
            var alpha = p.color.a;
            Picture? picture;
            switch (p.kind)
            {
                case Kind.Glow:
                    picture = glow;
                    alpha *= t < 0.3f ? 1 : (1 - t) / 0.7f;
                    break;
                case Kind.Ring:
                    picture = ring;
                    alpha *= 1 - t * t;
                    break;
                case Kind.Spark:
                    picture = spark;
                    alpha *= 1 - t;
                    break;
                case Kind.Coin:
                    picture = coin;
                    // A thrown arc that bends home onto the counter.
                    var k = t * t * (3 - 2 * t);
                    at = Vec2.Lerp(p.at, p.target, k);
                    size = p.size0 + (p.size1 - p.size0) * t;
                    break;
                case Kind.Ghost:
                    picture = p.picture;
                    alpha *= 1 - t * 0.6f;
                    break;
                default:
                    picture = confetti;
                    alpha *= t > 0.8f ? (1 - t) / 0.2f : 1;
                    break;
            }
            if (picture == null || alpha <= 0.01f)
            {
                continue;
            }
            list.Add(new DrawItem
            {
                kind = DrawItemKind.Quad,
                source = this,
                layer = DrawLayer.Interface,
                picture = picture,
                center = at,
                size = new Vec2(size, p.kind == Kind.Confetti ? size * 0.55f : size),
                rotation = p.rotation,
                color = p.color.WithAlpha(alpha),
                fillAmount = 1,
            });
        }
    }

    /// <summary>Remembers the counter label's own scale, so the pulse returns to it.</summary>
    protected override void Start()
    {
        shakeEnabled = Shell.PlayerSettings.screenShakeOn(engine.services.store);
        if (counterLabel != null)
        {
            counterScale = counterLabel.localScale;
        }
        banner?.node.SetActive(false);
    }

    private static float easeOut(float t) => 1 - (1 - t) * (1 - t);

    private void burst(Vec2 at, int count, float speed, float size, Color colour, float life)
    {
        for (var k = 0; k < count; k++)
        {
            var a = range(0, MathF.PI * 2);
            var v = speed * range(0.35f, 1f);
            var i = add(Kind.Spark, at, new Vec2(MathF.Cos(a) * v, MathF.Sin(a) * v), life * range(0.6f, 1f), size * range(0.7f, 1.4f), size * 0.2f,
                k % 3 == 0 ? Color.white : colour);
            if (i >= 0)
            {
                pieces[i].spin = range(-360, 360);
                pieces[i].gravity = speed * 0.6f;
            }
        }
    }

    private int add(Kind kind, Vec2 at, Vec2 velocity, float life, float size0, float size1, Color colour)
    {
        if (live >= capacity)
        {
            return -1;
        }
        pieces[live] = new Piece { kind = kind, at = at, velocity = velocity, life = life, size0 = size0, size1 = size1, color = colour };
        return live++;
    }

    /// <summary>The looks' own chance (xorshift): never the game's seeded source, so effects cannot move play.</summary>
    private float range(float min, float max)
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return min + (max - min) * (seed / (float)uint.MaxValue);
    }
}
