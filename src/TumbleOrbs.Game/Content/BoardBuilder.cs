using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Effects;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Physics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using static TumbleOrbs.Game.Content.SceneKit;
using L = TumbleOrbs.Game.Content.BoardLayout;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// Builds the board's templates: the level (walls, pipe, receivers, end lines, door), the ball with its seven looks,
/// the gun with its ten models, and the gem shapes. Also sets the physics layers and contact groups:
/// pipe balls (layer "ball") pass through board balls (layer "Default") so the pipe never clogs; walls and the
/// door (layer "Walls") hold both; ball sensors meet only zones, gun reaches and bullets, never each other.
/// </summary>
internal static class BoardBuilder
{
    /// <summary>
    /// Volumes carry these names and groupPairs decides which of them meet. A new group meets no
    /// other group until a pair is added there, because SetUpPhysics first switches them all off.
    /// </summary>
    public const string groupBallBody = "ballBody";
    public const string groupBallSensor = "ballSensor";
    public const string groupWall = "wall";
    public const string groupZone = "zone";
    public const string groupGunReach = "gunReach";
    public const string groupBullet = "bullet";
    public const string groupGunEnd = "gunEnd";
    /// <summary>
    /// Worn by a receiver's Touch circle and a gun's Hit circle. No pair names it, so overlapping
    /// balls, bullets or zones set off no contact with them.
    /// </summary>
    public const string groupPick = "pick";

    /// <summary>The effect's own body meets nothing: it only flies beside its bullet.</summary>
    public const string groupEffect = "effect";

    private static readonly Color wallColour = new(0.3f, 0.36f, 0.52f, 1);
    private static readonly Color labelColour = new(1, 1, 1, 1);

    /// <summary>
    /// Sets two filters. Groups say which kinds of volume may meet; layers then split one kind, so
    /// two ball bodies that the groups let collide still pass through each other across "ball" and
    /// "Default".
    /// </summary>
    public static void SetUpPhysics(Engine engine)
    {
        var layers = engine.layers;
        // The returned numbers are dropped here; BuildLevel asks for "Walls" and "Zones" again by
        // name. BuildBall sets no layer, so moving a ball between pipe and board layers is left to
        // its users.
        layers.NameToLayer("ball");
        layers.NameToLayer("Walls");
        layers.NameToLayer("Zones");
        layers.SetCollision("ball", "Default", false);
        var world = engine.physics;
        // The ball, bullet and effect bodies below are created with useGravity off, so this pull
        // doesn't act on them as built.
        world.gravity = new Vec2(0, -9.81f);
        // Must come before the loop: run after it, this would wipe out the pairs just allowed.
        world.SetAllGroupCollisions(false);
        foreach (var (a, b) in groupPairs)
        {
            world.SetGroupCollision(a, b, true);
        }
    }

    /// <summary>The contact-group pairs that are tested; every other pair of different groups is not (the common group meets itself).</summary>
    public static readonly (string a, string b)[] groupPairs =
    [
        (groupBallBody, groupBallBody),
        (groupBallBody, groupWall),
        (groupBallSensor, groupZone),
        (groupBallSensor, groupGunReach),
        (groupBallSensor, groupBullet),
        (groupBullet, groupGunEnd),
    ];

    /// <summary>The level template; the walls' materials go into <paramref name="wallMaterials"/> for the interface's recolouring.</summary>
    public static LevelPC BuildLevel(SceneNode parent, GameLooks looks, List<Material> wallMaterials)
    {
        var engine = parent.engine!;
        var wallsLayer = engine.layers.NameToLayer("Walls");
        var zonesLayer = engine.layers.NameToLayer("Zones");
        var root = Child(parent, "Level");
        root.SetActive(false);
        var level = root.AddComponent(new LevelPC());

        // The backdrop in layers: the theme's deep colour, its light colour fading down from the top, a faint
        // lattice, and a glow under the pipe's mouth (each map's theme recolours them, see BoardTheme).
        var theme = BoardTheme.ForMap(0);
        var backY = (L.top + L.bottom) / 2;
        var backW = L.innerHalfWidth * 2 + 0.2f;
        var backH = L.top - L.bottom;
        var back = Child(root, BoardTheme.backdrop, 0, backY);
        Shape(back, looks.roundTile, theme.deep, backW, backH, -20);
        Shape(Child(root, BoardTheme.backdropShade, 0, backY), looks.backdropShade, theme.light, backW, backH, -19);
        Shape(Child(root, BoardTheme.backdropPattern, 0, backY), looks.backdropPattern, theme.pattern, backW, backH, -18);
        var glow = Child(root, BoardTheme.pipeGlow, 0, L.pipeBottom - 0.4f);
        Shape(glow, looks.glow, theme.glow, 7, 7, -17);

        // The pipe as a thing: a glass tube between its walls with a rim at the mouth.
        var pipeLength = L.top - L.pipeBottom;
        Shape(Child(root, "PipeGlass", 0, L.pipeBottom + pipeLength / 2), looks.pipeGlass, new Color(0.7f, 0.85f, 1f, 0.35f), L.pipeHalfWidth * 2, pipeLength, -5);
        Shape(Child(root, "PipeRim", 0, L.pipeBottom), looks.roundTile, new Color(0.82f, 0.9f, 1f, 0.9f), L.pipeHalfWidth * 2 + 0.62f, 0.2f, 2);

        void Wall(string name, float x, float y, float w, float h)
        {
            var n = Child(root, name, x, y);
            n.layer = wallsLayer;
            wallMaterials.Add(Shape(n, h >= w ? looks.wallLitTall : looks.wallLitWide, wallColour, w, h, 1).material);
            var v = Box(n, w, h, trigger: false, groupWall);
            v.friction = 0.1f;
            v.restitution = 0.1f;
        }

        var wallHeight = L.top - L.bottom + 0.2f;
        var wallY = (L.top + L.bottom) / 2;
        var wx = L.innerHalfWidth + L.wallThickness / 2;
        Wall("WallLeft", -wx, wallY, L.wallThickness, wallHeight);
        Wall("WallRight", wx, wallY, L.wallThickness, wallHeight);
        var roofW = L.innerHalfWidth - L.pipeHalfWidth;
        Wall("RoofLeft", -(L.pipeHalfWidth + roofW / 2), L.top, roofW, 0.24f);
        Wall("RoofRight", L.pipeHalfWidth + roofW / 2, L.top, roofW, 0.24f);
        var pipeH = L.top - L.pipeBottom;
        Wall("PipeLeft", -(L.pipeHalfWidth + 0.09f), L.pipeBottom + pipeH / 2, 0.18f, pipeH);
        Wall("PipeRight", L.pipeHalfWidth + 0.09f, L.pipeBottom + pipeH / 2, 0.18f, pipeH);
        Wall("PipeCap", 0, L.top + 0.35f, L.pipeHalfWidth * 2 + 0.36f, 0.2f);

        var start = Child(root, "BallStart", 0, L.ballStartY);
        level.pointBallStart = start;
        level.parentBall = root;

        var pipe = Child(root, "PipeForce", 0, L.pipeBottom + 0.5f);
        pipe.layer = zonesLayer;
        Box(pipe, L.pipeHalfWidth * 2, 1.2f, trigger: true, groupZone);
        pipe.AddComponent(new ZUCatch { catchType = EnumCatchType.ForceBallPipe, zU_CatchReceiver = level });
        level.forceBallPipe = pipe;

        var receivers = new List<BallReceivePC>();
        for (var i = 0; i < L.receivers.Length; i++)
        {
            receivers.Add(BuildReceiver(root, i, L.receivers[i].x, L.receivers[i].y, looks));
        }
        level.ballReceivePCs = receivers.ToArray();

        var line1 = Zone(root, "EndLine1", L.endLine1Y, 0.16f, EnumCatchType.GameEndLine1, level, zonesLayer);
        Shape(line1.node, looks.wallTile, new Color(1, 0.85f, 0.3f, 0.35f), L.innerHalfWidth * 2, 0.05f, 2);
        level.ZUCatchLevelEnd1 = line1;
        Zone(root, "EndLine2", L.endLine2Y, 0.16f, EnumCatchType.GameEndLine2, level, zonesLayer);

        // The door as a thing: a dark frame under it, held by bolts at both ends and along it.
        Shape(Child(root, "DoorFrame", 0, L.doorY), looks.roundTile, new Color(0.1f, 0.1f, 0.14f, 1), L.innerHalfWidth * 2 + 0.1f, 0.5f, 0);
        for (var i = 0; i < 7; i++)
        {
            var x = -L.innerHalfWidth + 0.25f + i * (L.innerHalfWidth * 2 - 0.5f) / 6;
            Shape(Child(root, "DoorBolt" + i, x, L.doorY - 0.2f), looks.rivet, Color.white, 0.14f, 0.14f, 3);
        }
        var door = Child(root, "Door", 0, L.doorY);
        door.layer = wallsLayer;
        Shape(door, looks.wallTile, new Color(0.95f, 0.7f, 0.18f, 1), L.innerHalfWidth * 2, 0.3f, 1);
        var stripes = Child(door, "Stripes");
        Shape(stripes, looks.stripe, new Color(0.18f, 0.16f, 0.2f, 0.55f), L.innerHalfWidth * 2, 0.3f, 2);
        var doorVolume = Box(door, L.innerHalfWidth * 2, 0.3f, trigger: false, groupWall);
        doorVolume.friction = 0.3f;
        level.levelDownDoor = door;

        Zone(root, "DestroyLine", L.destroyLineY, 0.4f, EnumCatchType.GameEndBallDestroy, level, zonesLayer);
        level.emptyObject = Child(root, "Timer");
        level.moneyTotal = 0;
        return level;
    }

    /// <summary>
    /// A trigger across the full inner width, so no ball can pass beside it. Contacts go to the
    /// level, which tells the zones apart by their catch type.
    /// </summary>
    private static ZUCatch Zone(SceneNode root, string name, float y, float h, EnumCatchType kind, LevelPC level, int layer)
    {
        var n = Child(root, name, 0, y);
        n.layer = layer;
        Box(n, L.innerHalfWidth * 2, h, trigger: true, groupZone);
        return n.AddComponent(new ZUCatch { catchType = kind, zU_CatchReceiver = level });
    }

    private static BallReceivePC BuildReceiver(SceneNode root, int index, float x, float y, GameLooks looks)
    {
        var n = Child(root, "Receiver" + index, x, y);
        var r = n.AddComponent(new BallReceivePC());
        var closed = Child(n, "Closed");
        Shape(closed, looks.receiverClosed, Color.white, 1.25f, 1.25f, 3);
        var open = Child(n, "Open");
        Shape(open, looks.receiverOpen, Color.white, 1.3f, 1.3f, 3);
        var circle = Child(n, "Circle");
        Shape(circle, looks.dashedRing, new Color(0.6f, 1f, 0.7f, 0.5f), 1.7f, 1.7f, 4);
        var price = Child(n, "Price", 0, -0.3f);
        var text = WorldText(price, "0", 0.34f, labelColour, 6);
        var touch = Child(n, "Touch");
        touch.tag = "GunReceive";
        Circle(touch, 0.65f, trigger: true, groupPick);
        r.background1 = closed;
        r.background2 = open;
        r.circleGM = circle;
        r.text = text;
        return r;
    }

    public static BallPC BuildBall(SceneNode parent, GameLooks looks, Picture[] smileFaces)
    {
        var n = Child(parent, "Ball");
        n.SetActive(false);
        n.AddComponent(new PhysicsBody { mass = 1f, linearDrag = 0.4f, angularDrag = 0.6f, useGravity = false });
        // The ball and its number draw as one piece, so a ball passing over another hides the other's number.
        n.AddComponent(new SortingGroup { sortingOrder = 10 });
        var solid = Circle(n, 0.5f, trigger: false, groupBallBody);
        solid.friction = 0.15f;
        solid.restitution = 0.25f;
        var ball = n.AddComponent(new BallPC());
        var sensorNode = Child(n, "Sensor");
        Circle(sensorNode, 0.5f, trigger: true, groupBallSensor);
        ball.zUCatch = sensorNode.AddComponent(new ZUCatch { catchType = EnumCatchType.Ball, zU_CatchReceiver = ball });

        var lookPictures = new[]
        {
            looks.ballNormal, looks.ballNormal, looks.ballSplit3, looks.ballSplit4, looks.gems[0],
            looks.ballSmileBase, looks.ballGold, looks.ballIncrease,
        };
        // The looks of every kind wait beside the ball, not in it: a ball wears one look all its life, and each ball
        // made copies the template, so a ball gets its own copy of its kind's look only (see BallPC.firstSetting).
        var lookHolder = Child(parent, "BallLooks");
        lookHolder.SetActive(false);
        var lookNodes = new SceneNode[8];
        for (var i = 0; i < lookNodes.Length; i++)
        {
            var look = Child(lookHolder, "Look" + i);
            var colour = Color.white;
            if (i == (int)EnumBallType.BallSmile)
            {
                colour = new Color(1f, 0.84f, 0.22f, 1);
            }
            var shape = Shape(look, lookPictures[i], colour, 1, 1, 10);
            shape.material.opaque = true;
            if (i == (int)EnumBallType.BallSmile)
            {
                shape.material.mainTexture = smileFaces[0];
            }
            if (i == (int)EnumBallType.BallGold)
            {
                WorldText(Child(look, "Text1", 0, 0.27f), "1", 0.31f, new Color(0.55f, 0.33f, 0.02f, 1), 21, outline: false);
                WorldText(Child(look, "Text2", 0, -0.27f), "1", 0.31f, new Color(0.55f, 0.33f, 0.02f, 1), 21, outline: false);
            }
            look.SetActive(false);
            lookNodes[i] = look;
        }
        ball.ballsTransforms = lookNodes;
        var score = Child(n, "Score");
        // 0.5 units: 12.75 points on the smallest ball (0.51 of a unit) at the default window's 50 points a unit.
        ball.textScore = WorldText(score, "1", 0.5f, Color.white, 22);
        return ball;
    }

    /// <summary>
    /// Only the holder is switched off; the gems under it stay on, so one moved or copied out from
    /// under it needs no switching on. Indices match looks.gems.
    /// </summary>
    public static SceneNode[] BuildGems(SceneNode parent, GameLooks looks)
    {
        var holder = Child(parent, "Gems");
        holder.SetActive(false);
        var gems = new SceneNode[looks.gems.Length];
        for (var i = 0; i < gems.Length; i++)
        {
            gems[i] = Child(holder, "Gem" + i);
            Shape(gems[i], looks.gems[i], Color.white, 1, 1);
        }
        return gems;
    }

    public static GunPC BuildGun(SceneNode parent, GameLooks looks, BulletPC bullet)
    {
        var n = Child(parent, "Gun");
        n.SetActive(false);
        var gun = n.AddComponent(new GunPC());
        var models = Child(n, "Models");
        var modelNodes = new SceneNode[10];
        for (var i = 0; i < 10; i++)
        {
            modelNodes[i] = Child(models, "Model" + i);
            Shape(modelNodes[i], looks.gunModels[i], Color.white, 1.2f, 1.2f, 30);
            modelNodes[i].SetActive(false);
        }
        gun.gunsTransforms = modelNodes;
        gun.gunsSprites = looks.gunIcons;
        var reach = Child(n, "Reach");
        Circle(reach, 0.02f, trigger: true, groupGunReach);
        gun.zUCatch = reach.AddComponent(new ZUCatch { catchType = EnumCatchType.Gun, zU_CatchReceiver = gun });
        // The bullets' boundary grows with the reach: a bullet that misses is dropped a little beyond it.
        var bulletEnd = Child(reach, "BulletEnd");
        Circle(bulletEnd, 0.027f, trigger: true, groupGunEnd);
        bulletEnd.AddComponent(new ZUCatch { catchType = EnumCatchType.GunEnd, zU_CatchReceiver = gun });
        gun.sampleBullet = bullet;
        var hit = Child(n, "Hit");
        hit.tag = "Gun";
        Circle(hit, 0.55f, trigger: true, groupPick);
        gun.zUCatchHit = hit.AddComponent(new ZUCatch { catchType = EnumCatchType.Blank, zU_CatchReceiver = gun });
        var ring = Child(n, "Ring");
        Shape(ring, looks.ring, new Color(1, 0, 0, GunPC.reachRingAlpha), 0.04f, 0.04f, 5);
        gun.circleGM = ring;
        gun.pointBulletStart = Child(models, "Muzzle", 0, 0.65f);
        // The level as a number on the gun's body: upright and on the turning centre, so it never swings about.
        gun.levelBadge = WorldText(Child(n, "LevelBadge"), "1", 0.36f, Color.white, 40);
        return gun;
    }

    /// <summary>Muzzle speed of bullets, world units per second: fast, yet well under a ball's width per physics step.</summary>
    public const float bulletSpeed = 18f;

    /// <summary>
    /// Shared by the bullet and its effect, so an equal push gives both bodies the same speed and
    /// they stay together.
    /// </summary>
    private const float bulletMass = 0.1f;

    /// <summary>The bullet: an unseen sensor on a body; its look is the effect that flies beside it.</summary>
    public static BulletPC BuildBullet(SceneNode parent)
    {
        var n = Child(parent, "Bullet");
        n.SetActive(false);
        n.AddComponent(new PhysicsBody { mass = bulletMass, useGravity = false, isBullet = true, angularDrag = 0 });
        Circle(n, 0.12f, trigger: true, groupBullet);
        // Speed times mass is the impulse that yields that speed: 18 * 0.1 = 1.8. Going through
        // the constants keeps the muzzle speed unchanged when the mass is edited.
        var bullet = n.AddComponent(new BulletPC { bulletAnimationSpeed = bulletSpeed * bulletMass });
        n.AddComponent(new ZUCatch { catchType = EnumCatchType.Bullet, zU_CatchReceiver = bullet });
        return bullet;
    }

    /// <summary>Ten projectile looks, one per gun level: bigger, hotter orbs with stronger flashes and bursts as levels rise.</summary>
    public static BulletActivePC[] BuildBulletEffects(SceneNode parent, GameLooks looks)
    {
        var holder = Child(parent, "BulletEffects");
        holder.SetActive(false);
        var effects = new BulletActivePC[10];
        for (var level = 0; level < effects.Length; level++)
        {
            var colour = GameLooks.GunColour(level);
            var n = Child(holder, "Effect" + level);
            n.SetActive(false);
            n.AddComponent(new PhysicsBody { mass = bulletMass, useGravity = false, angularDrag = 0 });
            Circle(n, 0.05f, trigger: true, groupEffect);
            // Grows from 0.26 at level 0 to 0.485 at level 9; the glow is 2.2 times as wide and
            // lies one order beneath the core.
            var size = 0.26f + level * 0.025f;
            Shape(Child(n, "Glow"), looks.circle, colour.WithAlpha(0.35f), size * 2.2f, size * 2.2f, 40);
            Shape(Child(n, "Core"), looks.bulletOrb, colour, size, size, 41);
            // Flash and hit hang beside the effect, not under it, and ProjectileEffect gets them
            // as templates. They are off and don't play on start.
            var flash = Child(holder, "Flash" + level);
            flash.SetActive(false);
            flash.AddComponent(new ParticleEmitter
            {
                duration = 0.25f, burst = 6 + level, maxParticles = 6 + level, lifetime = 0.18f, speed = 2.5f,
                spreadDegrees = 70, startSize = 0.22f + level * 0.01f, endSize = 0.02f,
                startColor = Color.white, endColor = colour.WithAlpha(0), playOnStart = false, sortingOrder = 42,
            });
            var hit = Child(holder, "Hit" + level);
            hit.SetActive(false);
            // maxParticles repeats the burst formula, so the whole burst fits: 10 particles at
            // level 0, 28 at level 9. Change both together.
            hit.AddComponent(new ParticleEmitter
            {
                duration = 0.45f, burst = 10 + level * 2, maxParticles = 10 + level * 2, lifetime = 0.35f, speed = 3.2f + level * 0.2f,
                spreadDegrees = 360, startSize = 0.26f + level * 0.012f, endSize = 0, gravity = 2,
                startColor = colour, endColor = Color.white.WithAlpha(0), playOnStart = false, sortingOrder = 42,
            });
            n.AddComponent(new ProjectileEffect { flashTemplate = flash, hitTemplate = hit });
            effects[level] = n.AddComponent(new BulletActivePC());
        }
        return effects;
    }
}
