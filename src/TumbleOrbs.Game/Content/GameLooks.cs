/*
 * Builds a fixed set of vector pictures once, in the constructor, and hands them out through
 * get-only properties. Private helpers turn a few numbers into outlines or lists of PicturePart
 * strokes, and Ball, Gem, Face and Turret wrap such lists into finished Pictures. Coordinates have
 * their origin at the picture's centre with y up, a part that fills the tile measures 1 by 1, and
 * angles are degrees counter-clockwise from the right. Parts are listed from back to front, so
 * reordering a list changes what hides what. The arrays handed out are the stored ones, so callers
 * share them.
 */
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Game.Content;

/// <summary>
/// Every picture the game shows, drawn from strokes. Ball silhouettes are white or light grey so the palette colour
/// tints them; faces, icons and panels carry their own colours. Each kind of ball has a shape of its own, so the
/// kinds tell apart at a glance even where colours are close.
/// </summary>
public sealed class GameLooks
{
    private static readonly Color white = Color.white;
    /// <summary>
    /// Slightly darker than white, so that after tinting the rim still stands out from the white
    /// face laid over it.
    /// </summary>
    private static readonly Color shade = new(0.78f, 0.78f, 0.8f, 1);
    /// <summary>
    /// Part-transparent, so the highlight lets the tinted ball show through instead of cutting a
    /// white line into it.
    /// </summary>
    private static readonly Color shine = new(1, 1, 1, 0.55f);
    private static readonly Color ink = new(0.12f, 0.1f, 0.16f, 1);

    /// <summary>
    /// The static colours above are ready before this runs, and the helpers are static too, so no
    /// picture depends on another having been built first.
    /// </summary>
    public GameLooks()
    {
        // An empty mark list leaves the plain shaded disc with its shine. ballSmileBase is built
        // from the same strokes and differs only in name, because its features come from a
        // separate Face picture.
        ballNormal = Ball("ball-normal", []);
        ballSplit3 = Ball("ball-split3", Notches(3));
        ballSplit4 = Ball("ball-split4", Notches(4));
        // The outer ring's radius plus half its thickness comes to 0.5, the radius of the ball's
        // own disc, so the mark does not widen the silhouette.
        ballIncrease = Ball("ball-grow",
        [
            new PicturePart(PictureKind.Ring, new Color(1, 1, 1, 0.9f)) { radius = 0.47f, thickness = 0.06f },
            new PicturePart(PictureKind.Ring, new Color(1, 1, 1, 0.6f)) { radius = 0.39f, thickness = 0.03f },
        ]);
        ballSmileBase = Ball("ball-smile", []);
        // Built without Ball because it carries its own gold tones; the white and grey discs that
        // Ball puts down are meant for tinting.
        ballGold = new Picture("ball-gold",
        [
            new PicturePart(PictureKind.Circle, new Color(0.86f, 0.6f, 0.08f, 1)) { radius = 0.5f },
            new PicturePart(PictureKind.Circle, new Color(1f, 0.8f, 0.2f, 1)) { radius = 0.43f },
            new PicturePart(PictureKind.Ring, new Color(0.93f, 0.66f, 0.1f, 1)) { radius = 0.36f, thickness = 0.035f },
            new PicturePart(PictureKind.Arc, new Color(1, 0.97f, 0.75f, 0.8f)) { radius = 0.4f, thickness = 0.05f, startAngle = 100, endAngle = 170 },
        ], 96);
        // Start angles set how each outline stands: 90 puts a corner at the top, while 22.5 gives
        // the octagon a flat top, with corners at 67.5 and 112.5. The triangle is moved down by
        // 0.08, which brings its tip from 0.55 to 0.47, inside the half-unit edge.
        gems =
        [
            Gem("gem-diamond", [new(0, 0.5f), new(0.42f, 0.1f), new(0, -0.5f), new(-0.42f, 0.1f)]),
            Gem("gem-hexagon", Regular(6, 0.5f, 90)),
            Gem("gem-pentagon", Regular(5, 0.5f, 90)),
            Gem("gem-octagon", Regular(8, 0.5f, 22.5f)),
            Gem("gem-triangle", Regular(3, 0.55f, 90, -0.08f)),
        ];
        // Faces keep the middle band free: the ball's number sits there.
        smileFaces =
        [
            Face("face-smile", eyes: Eyes(0.065f), mouth: Smile(0.3f, 228, 312)),
            Face("face-grin", eyes: Eyes(0.06f), mouth: [new PicturePart(PictureKind.Arc, ink) { center = new Vec2(0, -0.02f), radius = 0.33f, thickness = 0.1f, startAngle = 230, endAngle = 310 }]),
            Face("face-wink", eyes: [new PicturePart(PictureKind.Circle, ink) { center = new Vec2(-0.16f, 0.27f), radius = 0.06f }, new PicturePart(PictureKind.Line, ink) { points = [new(0.09f, 0.27f), new(0.24f, 0.27f)], thickness = 0.05f }], mouth: Smile(0.3f, 232, 308)),
            Face("face-wow", eyes: Eyes(0.075f), mouth: [new PicturePart(PictureKind.Ring, ink) { center = new Vec2(0, -0.33f), radius = 0.075f, thickness = 0.035f }]),
            Face("face-cool", eyes: [new PicturePart(PictureKind.Rect, ink) { center = new Vec2(0, 0.27f), size = new Vec2(0.5f, 0.1f), corner = 0.05f }], mouth: Smile(0.3f, 236, 304)),
        ];
        circle = new Picture("circle", [new PicturePart(PictureKind.Circle, white)], 128);
        ring = new Picture("ring", [new PicturePart(PictureKind.Ring, white) { radius = 0.48f, thickness = 0.04f }], 256);
        dashedRing = new Picture("ring-dashed", DashedRing(), 128);
        // The arc and the small rectangle form a padlock: the half circle ends at y 0.2 and the
        // rectangle's top lies at 0.19, so the two join. Move them together, or a gap opens
        // between them.
        receiverClosed = new Picture("receiver-closed",
        [
            new PicturePart(PictureKind.Rect, new Color(0.2f, 0.23f, 0.33f, 0.95f)) { size = new Vec2(0.96f, 0.96f), corner = 0.2f },
            new PicturePart(PictureKind.Rect, new Color(0.27f, 0.31f, 0.44f, 1)) { size = new Vec2(0.84f, 0.84f), corner = 0.16f },
            new PicturePart(PictureKind.Arc, new Color(0.62f, 0.68f, 0.82f, 1)) { center = new Vec2(0, 0.2f), radius = 0.12f, thickness = 0.05f, startAngle = 0, endAngle = 180 },
            new PicturePart(PictureKind.Rect, new Color(0.62f, 0.68f, 0.82f, 1)) { center = new Vec2(0, 0.08f), size = new Vec2(0.32f, 0.22f), corner = 0.04f },
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.12f)) { center = new Vec2(0, 0.36f), size = new Vec2(0.76f, 0.08f), corner = 0.04f },
        ], 96);
        // A round dish where the closed one is a rounded square, so the two states differ in
        // outline as well as in colour.
        receiverOpen = new Picture("receiver-open",
        [
            new PicturePart(PictureKind.Circle, new Color(0.35f, 0.42f, 0.58f, 0.9f)) { radius = 0.48f },
            new PicturePart(PictureKind.Circle, new Color(0.22f, 0.26f, 0.38f, 1)) { radius = 0.4f },
            new PicturePart(PictureKind.Ring, new Color(0.55f, 0.65f, 0.85f, 0.8f)) { radius = 0.3f, thickness = 0.03f },
            new PicturePart(PictureKind.Arc, new Color(1, 1, 1, 0.35f)) { radius = 0.44f, thickness = 0.04f, startAngle = 100, endAngle = 170 },
        ], 96);
        // The array index is the gun level. GunColour has ten distinct colours and Turret changes
        // its rim at level 9, so a longer array would repeat the last colour and needs both of
        // them extended.
        gunModels = new Picture[10];
        for (var i = 0; i < 10; i++)
        {
            gunModels[i] = Turret("gun-" + i, GunColour(i), i);
        }
        bulletOrb = new Picture("bullet-orb",
        [
            new PicturePart(PictureKind.Circle, white) { radius = 0.5f },
            new PicturePart(PictureKind.Circle, new Color(1, 1, 1, 1)) { radius = 0.28f },
        ], 32);
        // The bright arc covers 100 of the 360 degrees over a faint full ring, so a turn of the
        // picture can be seen; a uniform ring would look still.
        spinner = new Picture("spinner",
        [
            new PicturePart(PictureKind.Ring, new Color(1, 1, 1, 0.18f)) { radius = 0.46f, thickness = 0.08f },
            new PicturePart(PictureKind.Arc, white) { radius = 0.46f, thickness = 0.08f, startAngle = 0, endAngle = 100 },
        ], 128);
        coin = new Picture("coin",
        [
            new PicturePart(PictureKind.Circle, new Color(0.9f, 0.62f, 0.08f, 1)),
            new PicturePart(PictureKind.Circle, new Color(1, 0.82f, 0.25f, 1)) { radius = 0.4f },
            new PicturePart(PictureKind.Rect, new Color(0.9f, 0.62f, 0.08f, 1)) { size = new Vec2(0.12f, 0.46f), corner = 0.04f },
        ], 64);
        // Square corners keep the ends straight however the tile is stretched; roundTile is the
        // rounded counterpart.
        wallTile = new Picture("wall", [new PicturePart(PictureKind.Rect, white) { size = new Vec2(1, 1), corner = 0.0f }], 16);
        roundTile = new Picture("round-tile", [new PicturePart(PictureKind.Rect, white) { size = new Vec2(1, 1), corner = 0.3f }], 64);
        stripe = new Picture("stripe", Stripes(), 64);
        glow = new Picture("glow", Glow(), 64);
        backdropShade = new Picture("backdrop-shade", Bands(), 64);
        backdropPattern = new Picture("backdrop-pattern", Lattice(14, 19), 512);
        // Each part is a full-height strip, so stretching the picture along the wall leaves the
        // shading across it unchanged. The shadow runs from x 0.34 to 0.5, flush with the right
        // edge.
        wallLitTall = new Picture("wall-lit-tall",
        [
            new PicturePart(PictureKind.Rect, new Color(0.62f, 0.62f, 0.66f, 1)) { size = new Vec2(1, 1) },
            new PicturePart(PictureKind.Rect, white) { center = new Vec2(-0.14f, 0), size = new Vec2(0.34f, 1) },
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.7f)) { center = new Vec2(-0.2f, 0), size = new Vec2(0.1f, 1) },
            new PicturePart(PictureKind.Rect, new Color(0.36f, 0.36f, 0.42f, 1)) { center = new Vec2(0.42f, 0), size = new Vec2(0.16f, 1) },
        ], 32);
        // The same idea turned by a quarter: each strip has the full width, with the light band
        // above the middle and the shadow from y −0.5 to −0.34.
        wallLitWide = new Picture("wall-lit-wide",
        [
            new PicturePart(PictureKind.Rect, new Color(0.62f, 0.62f, 0.66f, 1)) { size = new Vec2(1, 1) },
            new PicturePart(PictureKind.Rect, white) { center = new Vec2(0, 0.14f), size = new Vec2(1, 0.34f) },
            new PicturePart(PictureKind.Rect, new Color(0.36f, 0.36f, 0.42f, 1)) { center = new Vec2(0, -0.42f), size = new Vec2(1, 0.16f) },
        ], 32);
        // These strips also have the full height, so the pipe can be made longer without bending
        // its streaks.
        pipeGlass = new Picture("pipe-glass",
        [
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.35f)) { size = new Vec2(1, 1) },
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.55f)) { center = new Vec2(-0.38f, 0), size = new Vec2(0.12f, 1) },
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.5f)) { center = new Vec2(0.4f, 0), size = new Vec2(0.08f, 1) },
            new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.8f)) { center = new Vec2(-0.22f, 0), size = new Vec2(0.05f, 1) },
        ], 64);
        rivet = new Picture("rivet",
        [
            new PicturePart(PictureKind.Circle, new Color(0.3f, 0.3f, 0.34f, 1)) { radius = 0.5f },
            new PicturePart(PictureKind.Circle, new Color(0.85f, 0.85f, 0.9f, 1)) { radius = 0.36f },
            new PicturePart(PictureKind.Circle, white) { center = new Vec2(-0.1f, 0.1f), radius = 0.14f },
        ], 32);
        // A fainter, larger star lies behind a solid, thinner one, which softens the tips.
        spark = new Picture("spark",
        [
            new PicturePart(PictureKind.Polygon, new Color(1, 1, 1, 0.35f)) { points = Star(4, 0.5f, 0.16f) },
            new PicturePart(PictureKind.Polygon, white) { points = Star(4, 0.38f, 0.09f) },
        ], 48);
    }

    /// <summary>White from the top fading to nothing at the bottom: tinted, it lays a colour gradient over the backdrop.</summary>
    public Picture backdropShade { get; }

    /// <summary>A lattice of small diamonds, tinted faintly over the backdrop so the board has a texture.</summary>
    public Picture backdropPattern { get; }

    /// <summary>A wall lit from the left (tall walls) or from above (wide ones): a bright band, a shadowed edge.</summary>
    public Picture wallLitTall { get; }

    public Picture wallLitWide { get; }

    /// <summary>The pipe's glass: faint, with two bright streaks along it.</summary>
    public Picture pipeGlass { get; }

    /// <summary>A metal rivet (the door's bolts).</summary>
    public Picture rivet { get; }

    private static PicturePart[] Bands()
    {
        // Stacked bands from the top down, each adding a little cover: solid at the top, nothing at the bottom.
        const int n = 16;
        var parts = new PicturePart[n];
        for (var i = 0; i < n; i++)
        {
            // Each band hangs from the top edge and is one sixteenth taller than the one before,
            // so they overlap most at the top. With plain alpha blending the top strip gets all 16
            // layers, about 0.85 cover, and the lowest strip only the last one, 0.11. Changing n
            // therefore changes the strength as well as the smoothness.
            var h = (i + 1) / (float)n;
            parts[i] = new PicturePart(PictureKind.Rect, new Color(1, 1, 1, 0.11f)) { center = new Vec2(0, 0.5f - h / 2), size = new Vec2(1, h) };
        }
        return parts;
    }

    /// <summary>
    /// Lays out columns × rows diamonds, 266 for the 14 by 19 used here, and each is a part of its
    /// own, so the cost of drawing grows with the product.
    /// </summary>
    private static PicturePart[] Lattice(int columns, int rows)
    {
        var parts = new List<PicturePart>();
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Odd rows move half a cell to the right, which staggers the diamonds. With 14
                // columns the outermost centres lie at about ±0.482, and the half width of 0.012
                // keeps them inside ±0.5; beyond 20 columns the quarter-cell margin becomes too
                // small for that.
                var x = (c + (r % 2 == 0 ? 0.25f : 0.75f)) / columns - 0.5f;
                var y = (r + 0.5f) / rows - 0.5f;
                const float d = 0.012f;
                parts.Add(new PicturePart(PictureKind.Polygon, white) { points = [new(x, y + d * 1.4f), new(x + d, y), new(x, y - d * 1.4f), new(x - d, y)] });
            }
        }
        return parts.ToArray();
    }

    /// <summary>A soft round glow, solid in the middle and fading to nothing at the rim (effects).</summary>
    public Picture glow { get; }

    /// <summary>A four-pointed sparkle (effects).</summary>
    public Picture spark { get; }

    /// <summary>
    /// Stacks eight faint discs of shrinking radius, from 0.5 down to 0.0625. The centre lies under
    /// all eight, about 0.75 cover with plain alpha blending, and the rim under one, 0.16.
    /// </summary>
    private static PicturePart[] Glow()
    {
        var parts = new PicturePart[8];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = new PicturePart(PictureKind.Circle, new Color(1, 1, 1, 0.16f)) { radius = 0.5f * (1 - i / (float)parts.Length) };
        }
        return parts;
    }

    /// <summary>
    /// Returns the outline with twice as many corners as points, taking the outer and inner radius
    /// in turn. It starts with a tip at the top; for 4 points the step is 45 degrees, so tips fall
    /// at 90, 180, 270 and 360.
    /// </summary>
    private static Vec2[] Star(int points, float outer, float inner)
    {
        var pts = new Vec2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = (90 + 180f / points * i) * MathF.PI / 180;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return pts;
    }

    public Picture ballNormal { get; }
    public Picture ballSplit3 { get; }
    public Picture ballSplit4 { get; }
    public Picture ballIncrease { get; }
    public Picture ballSmileBase { get; }
    public Picture ballGold { get; }
    /// <summary>
    /// The order counts: the scene picks the first entry, the diamond, as the picture of one ball
    /// type.
    /// </summary>
    public Picture[] gems { get; }
    /// <summary>
    /// Overlays without a head of their own; they need a ball picture such as ballSmileBase beneath
    /// them.
    /// </summary>
    public Picture[] smileFaces { get; }
    public Picture circle { get; }
    public Picture ring { get; }
    public Picture dashedRing { get; }
    public Picture receiverClosed { get; }
    public Picture receiverOpen { get; }
    /// <summary>
    /// Indexed by gun level, 0 to 9. gunIcons returns this same array, so replacing an entry
    /// changes both the board and the interface.
    /// </summary>
    public Picture[] gunModels { get; }
    /// <summary>The interface pictures of guns: the same drawings as the board models, so a gun reads the same everywhere.</summary>
    public Picture[] gunIcons => gunModels;

    /// <summary>The core of a projectile, tinted by the gun level's colour.</summary>
    public Picture bulletOrb { get; }
    public Picture spinner { get; }
    public Picture coin { get; }
    public Picture wallTile { get; }
    public Picture roundTile { get; }
    public Picture stripe { get; }

    /// <summary>
    /// The body colour of a gun model by level, from cool to hot; only the first level is grey, and the top level is
    /// a deep ruby under a gold crown and rim, so it never reads as the gun a new player starts with.
    /// </summary>
    public static Color GunColour(int level) => level switch
    {
        0 => new Color(0.55f, 0.6f, 0.68f, 1),
        1 => new Color(0.3f, 0.68f, 0.4f, 1),
        2 => new Color(0.2f, 0.6f, 0.85f, 1),
        3 => new Color(0.45f, 0.4f, 0.9f, 1),
        4 => new Color(0.75f, 0.35f, 0.85f, 1),
        5 => new Color(0.92f, 0.35f, 0.6f, 1),
        6 => new Color(0.95f, 0.42f, 0.25f, 1),
        7 => new Color(0.96f, 0.62f, 0.15f, 1),
        8 => new Color(0.95f, 0.8f, 0.2f, 1),
        _ => new Color(0.8f, 0.08f, 0.16f, 1),
    };

    /// <summary>
    /// Puts the marks between the disc and the shine. The white face is moved a little up and left,
    /// which leaves the grey rim thicker at the lower right, as if lit from the upper left.
    /// </summary>
    private static Picture Ball(string name, PicturePart[] marks)
    {
        var parts = new List<PicturePart>
        {
            new(PictureKind.Circle, shade) { radius = 0.5f },
            new(PictureKind.Circle, white) { radius = 0.45f, center = new Vec2(-0.015f, 0.015f) },
        };
        parts.AddRange(marks);
        parts.Add(new PicturePart(PictureKind.Arc, shine) { radius = 0.36f, thickness = 0.06f, startAngle = 105, endAngle = 165 });
        return new Picture(name, parts, 96);
    }

    /// <summary>
    /// Spaces n dots evenly from the top; three land at 90, 210 and 330 degrees. Each spans about
    /// 11 degrees to either side, so with 3 or 4 dots none meets the shine at 105 to 165. Five
    /// would put one at 162, under the shine.
    /// </summary>
    private static PicturePart[] Notches(int n)
    {
        var parts = new List<PicturePart>();
        for (var i = 0; i < n; i++)
        {
            var a = (90 + 360f / n * i) * MathF.PI / 180;
            parts.Add(new PicturePart(PictureKind.Circle, new Color(0.62f, 0.62f, 0.66f, 1))
            {
                center = new Vec2(MathF.Cos(a) * 0.36f, MathF.Sin(a) * 0.36f),
                radius = 0.07f,
            });
        }
        return parts.ToArray();
    }

    /// <summary>
    /// Draws the outline three times, scaled about the origin by 1, 0.9 and 0.62, to give a rim, a
    /// face and a facet. The outline must surround the origin, or the smaller copies would not sit
    /// inside it.
    /// </summary>
    private static Picture Gem(string name, Vec2[] outline)
    {
        var inner = outline.Select(p => p * 0.62f).ToArray();
        return new Picture(name,
        [
            new PicturePart(PictureKind.Polygon, shade) { points = outline },
            new PicturePart(PictureKind.Polygon, white) { points = outline.Select(p => p * 0.9f).ToArray() },
            new PicturePart(PictureKind.Polygon, new Color(1, 1, 1, 0.55f)) { points = inner },
        ], 96);
    }

    /// <summary>
    /// Lists the corners of a regular polygon counter-clockwise from startDegrees. dy moves the
    /// whole shape up or down after the corners are placed; n must be above zero to give any
    /// corners.
    /// </summary>
    private static Vec2[] Regular(int n, float r, float startDegrees, float dy = 0)
    {
        var pts = new Vec2[n];
        for (var i = 0; i < n; i++)
        {
            var a = (startDegrees + 360f / n * i) * MathF.PI / 180;
            pts[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r + dy);
        }
        return pts;
    }

    /// <summary>
    /// Both eyes sit at y 0.27, above the band kept for the number, so a larger radius reaches down
    /// towards it.
    /// </summary>
    private static PicturePart[] Eyes(float r) =>
    [
        new PicturePart(PictureKind.Circle, ink) { center = new Vec2(-0.16f, 0.27f), radius = r },
        new PicturePart(PictureKind.Circle, ink) { center = new Vec2(0.16f, 0.27f), radius = r },
    ];

    /// <summary>
    /// The angles should lie evenly around 270, the lowest point, or the smile turns lopsided. With
    /// radius 0.3 and 228 to 312 degrees the curve runs from about y −0.2 down to −0.28.
    /// </summary>
    private static PicturePart[] Smile(float r, float a0, float a1) =>
        [new PicturePart(PictureKind.Arc, ink) { center = new Vec2(0, 0.02f), radius = r, thickness = 0.06f, startAngle = a0, endAngle = a1 }];

    /// <summary>
    /// Cheeks go in first, so eyes and mouth would cover them where they meet. They sit at x ±0.32,
    /// to the sides of the number.
    /// </summary>
    private static Picture Face(string name, PicturePart[] eyes, PicturePart[] mouth)
    {
        var parts = new List<PicturePart>
        {
            new(PictureKind.Circle, new Color(1, 0.55f, 0.45f, 0.4f)) { center = new Vec2(-0.32f, -0.02f), radius = 0.06f },
            new(PictureKind.Circle, new Color(1, 0.55f, 0.45f, 0.4f)) { center = new Vec2(0.32f, -0.02f), radius = 0.06f },
        };
        parts.AddRange(eyes);
        parts.AddRange(mouth);
        return new Picture(name, parts, 96);
    }

    /// <summary>
    /// Twelve steps of 30 degrees close the circle exactly, each with 18 degrees of stroke and 12
    /// of gap. A new count needs a new step, or the last dash overlaps the first or leaves a wider
    /// gap.
    /// </summary>
    private static PicturePart[] DashedRing()
    {
        var parts = new List<PicturePart>();
        for (var i = 0; i < 12; i++)
        {
            parts.Add(new PicturePart(PictureKind.Arc, white) { radius = 0.46f, thickness = 0.07f, startAngle = i * 30, endAngle = i * 30 + 18 });
        }
        return parts.ToArray();
    }

    /// <summary>
    /// Slanted stripes 0.15 wide, repeated every 0.3, so stripe and gap are equal. Each leans 0.15
    /// to the right from bottom to top.
    /// </summary>
    private static PicturePart[] Stripes()
    {
        var parts = new List<PicturePart>();
        // The run begins left of the tile because of the lean: the stripe for −2 is outside at the
        // bottom but covers x −0.55 to −0.4 at the top, filling that corner.
        for (var i = -3; i <= 3; i++)
        {
            var x = i * 0.3f;
            parts.Add(new PicturePart(PictureKind.Polygon, new Color(1, 1, 1, 1))
            {
                points = [new(x - 0.1f, -0.5f), new(x + 0.05f, -0.5f), new(x + 0.2f, 0.5f), new(x + 0.05f, 0.5f)],
            });
        }
        return parts.ToArray();
    }

    /// <summary>
    /// A gun seen from above, barrel up. The silhouette grows with the level so levels read apart at a glance:
    /// the base gains corners (five at level 0, fourteen at level 9), barrels go from one to four, the body swells,
    /// and fins appear from level 4 and a crown star from level 7, besides the colour running from cool to hot.
    /// </summary>
    private static Picture Turret(string name, Color body, int level)
    {
        // Both tones derive from the body colour, so a new entry in GunColour needs no matching
        // edits here. The light one is capped at 1 because bright bodies would overshoot: 0.96 ×
        // 1.25 + 0.1 is 1.3.
        var dark = new Color(body.r * 0.55f, body.g * 0.55f, body.b * 0.55f, 1);
        var light = new Color(MathF.Min(1, body.r * 1.25f + 0.1f), MathF.Min(1, body.g * 1.25f + 0.1f), MathF.Min(1, body.b * 1.25f + 0.1f), 1);
        // Grows from 0.34 at level 0 to 0.466 at level 9; the fins below are placed relative to
        // it.
        var baseRadius = 0.34f + level * 0.014f;
        var parts = new List<PicturePart>
        {
            new(PictureKind.Polygon, level >= 9 ? new Color(0.95f, 0.75f, 0.2f, 1) : new Color(0.12f, 0.13f, 0.18f, 1)) { points = Regular(5 + level, baseRadius, 90) },
            new(PictureKind.Polygon, new Color(0.22f, 0.24f, 0.31f, 1)) { points = Regular(5 + level, baseRadius * 0.86f, 90) },
        };
        if (level >= 4)
        {
            // Two fins at level 4, up to seven at level 9.
            var fins = level - 2;
            for (var i = 0; i < fins; i++)
            {
                // Spreads the fins evenly over the rear, from 210 to 330 degrees, away from the
                // barrels. Two fins take the two ends; seven stand 20 degrees apart. The lower
                // bound of 1 avoids dividing by zero for a single fin, which would occur if fins
                // began at level 3.
                var a = (210 + 120f / Math.Max(1, fins - 1) * i) * MathF.PI / 180;
                var c = new Vec2(MathF.Cos(a) * baseRadius * 0.95f, MathF.Sin(a) * baseRadius * 0.95f);
                parts.Add(new PicturePart(PictureKind.Circle, dark) { center = c, radius = 0.05f });
            }
        }
        // Whole-number division adds a barrel every third level: one for 0 to 2, two for 3 to 5,
        // three for 6 to 8, four at 9.
        var barrels = 1 + level / 3;
        var barrelWidth = 0.1f + level * 0.004f;
        var barrelLength = 0.4f + level * 0.012f;
        // Dark edges of neighbours overlap, but the later one must not cover the light part of the
        // one before. At this spacing the clearance is 0.15 × width − 0.015, which is zero at
        // width 0.1 and grows with the level, so a tighter gap would cut into the barrels.
        var gap = barrelWidth * 1.15f;
        for (var i = 0; i < barrels; i++)
        {
            // Centres the row on x 0: one barrel gets 0, two get minus and plus half a gap.
            var x = (i - (barrels - 1) / 2f) * gap;
            parts.Add(new PicturePart(PictureKind.Rect, dark) { center = new Vec2(x, barrelLength / 2 + 0.02f), size = new Vec2(barrelWidth + 0.04f, barrelLength), corner = 0.03f });
            parts.Add(new PicturePart(PictureKind.Rect, light) { center = new Vec2(x, barrelLength / 2 + 0.04f), size = new Vec2(barrelWidth - 0.01f, barrelLength - 0.04f), corner = 0.025f });
        }
        var bodyRadius = 0.21f + level * 0.012f;
        // Drawn after the barrels, so the body hides their inner ends, which start close to the
        // centre.
        parts.Add(new PicturePart(PictureKind.Circle, dark) { radius = bodyRadius + 0.04f });
        parts.Add(new PicturePart(PictureKind.Circle, body) { radius = bodyRadius });
        parts.Add(new PicturePart(PictureKind.Arc, new Color(1, 1, 1, 0.45f)) { radius = bodyRadius * 0.75f, thickness = 0.035f, startAngle = 110, endAngle = 170 });
        // The pale five-sided crown takes the place of the dark hub, so a gun shows one or the
        // other.
        if (level >= 7)
        {
            parts.Add(new PicturePart(PictureKind.Polygon, new Color(1, 0.95f, 0.6f, 0.95f)) { points = Regular(5, bodyRadius * 0.55f, 90) });
        }
        else
        {
            parts.Add(new PicturePart(PictureKind.Circle, dark) { radius = bodyRadius * 0.35f });
        }
        return new Picture(name, parts, 96);
    }
}
