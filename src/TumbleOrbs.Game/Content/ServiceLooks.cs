/*
 * Composes each picture from vector parts in the constructor and exposes it through a get-only
 * property. Coordinates run from -0.5 to 0.5 around the picture's centre with y upward, and parts
 * paint in list order, so a later one covers an earlier one. StarPoints, Speaker and Hand supply
 * the shapes that are computed, layered or used twice.
 */
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Game.Content;

/// <summary>The pictures of the tutorial hand, the rate-us stars, the sound button and the window icon.</summary>
public sealed class ServiceLooks
{
    /// <summary>Where the hand's fingertip lies in its picture, as fractions from the bottom left: the hand's pivot.</summary>
    public static readonly Vec2 handFingertip = new(0.1f, 0.9f);

    private static readonly Color outline = new(0.1f, 0.09f, 0.14f, 1);
    private static readonly Color skin = new(1f, 0.86f, 0.72f, 1);
    private static readonly Color skinShade = new(0.93f, 0.74f, 0.6f, 1);
    private static readonly Color gold = new(1f, 0.8f, 0.2f, 1);

    public ServiceLooks()
    {
        hand = new Picture("help-hand", Hand(), 128);
        // Both stars use this outline, so a lit star laid over an empty one covers it exactly.
        var points = StarPoints(0.5f, 0.21f);
        // A darker rim, a smaller gold face and a raised highlight; radius 0.42 inside 0.5 leaves
        // the rim 0.08 deep at the upper tip.
        starLit = new Picture("star-lit",
        [
            new PicturePart(PictureKind.Polygon, new Color(0.85f, 0.55f, 0.05f, 1)) { points = points },
            new PicturePart(PictureKind.Polygon, gold) { points = StarPoints(0.42f, 0.18f) },
            new PicturePart(PictureKind.Polygon, new Color(1, 0.95f, 0.65f, 0.7f)) { points = StarPoints(0.2f, 0.09f, 0.04f) },
        ], 96);
        starEmpty = new Picture("star-empty",
        [
            new PicturePart(PictureKind.Polygon, new Color(0.35f, 0.38f, 0.52f, 1)) { points = points },
            new PicturePart(PictureKind.Polygon, new Color(0.22f, 0.24f, 0.36f, 1)) { points = StarPoints(0.42f, 0.18f) },
        ], 96);
        var speaker = Speaker();
        soundOn = new Picture("sound-on",
        [
            .. speaker,
            new PicturePart(PictureKind.Arc, Color.white) { center = new Vec2(0.02f, 0), radius = 0.22f, thickness = 0.07f, startAngle = -50, endAngle = 50 },
            new PicturePart(PictureKind.Arc, Color.white) { center = new Vec2(0.02f, 0), radius = 0.38f, thickness = 0.07f, startAngle = -50, endAngle = 50 },
        ], 64);
        // The cross spans x 0.12 to 0.4 and meets at 0.26, taking the place of the sound waves
        // beside the same speaker.
        soundOff = new Picture("sound-off",
        [
            .. speaker,
            new PicturePart(PictureKind.Line, new Color(1, 0.45f, 0.4f, 1)) { points = [new(0.12f, 0.15f), new(0.4f, -0.15f)], thickness = 0.08f },
            new PicturePart(PictureKind.Line, new Color(1, 0.45f, 0.4f, 1)) { points = [new(0.12f, -0.15f), new(0.4f, 0.15f)], thickness = 0.08f },
        ], 64);
        icon = new Picture("window-icon",
        [
            new PicturePart(PictureKind.Rect, new Color(0.08f, 0.09f, 0.15f, 1)) { size = new Vec2(1, 1), corner = 0.18f },
            new PicturePart(PictureKind.Circle, new Color(0.93f, 0.3f, 0.3f, 1)) { center = new Vec2(-0.16f, 0.14f), radius = 0.22f },
            new PicturePart(PictureKind.Circle, new Color(0.3f, 0.7f, 0.95f, 1)) { center = new Vec2(0.2f, 0.2f), radius = 0.16f },
            new PicturePart(PictureKind.Circle, new Color(1f, 0.8f, 0.25f, 1)) { center = new Vec2(0.08f, -0.2f), radius = 0.19f },
            new PicturePart(PictureKind.Arc, new Color(1, 1, 1, 0.6f)) { center = new Vec2(-0.16f, 0.14f), radius = 0.16f, thickness = 0.05f, startAngle = 100, endAngle = 170 },
        ], 64);
    }

    public Picture hand { get; }
    public Picture starLit { get; }
    public Picture starEmpty { get; }
    public Picture soundOn { get; }
    public Picture soundOff { get; }

    /// <summary>The window's icon: three orbs on the game's dark ground.</summary>
    public Picture icon { get; }

    /// <summary>
    /// Gives a five-pointed star as ten corners, outer and inner radius in turn, counterclockwise
    /// from the top. With outer 0.5 the tips reach 0.5 up but only about 0.405 down; the 0.03 shift
    /// evens this to 0.47 and -0.435. A positive dy raises the star.
    /// </summary>
    private static Vec2[] StarPoints(float outer, float inner, float dy = 0)
    {
        var pts = new Vec2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (90 + 36 * i) * MathF.PI / 180;
            pts[i] = new Vec2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.03f + dy);
        }
        return pts;
    }

    /// <summary>
    /// The box ends at x -0.21 and the cone begins at -0.24 with the same half height of 0.13, so
    /// they overlap and show no seam.
    /// </summary>
    private static PicturePart[] Speaker() =>
    [
        new PicturePart(PictureKind.Rect, Color.white) { center = new Vec2(-0.3f, 0), size = new Vec2(0.18f, 0.26f), corner = 0.03f },
        new PicturePart(PictureKind.Polygon, Color.white) { points = [new(-0.24f, 0.13f), new(0.02f, 0.34f), new(0.02f, -0.34f), new(-0.24f, -0.13f)] },
    ];

    /// <summary>A pointing hand, fingertip at the top left: outline strokes first, the skin over them.</summary>
    private static PicturePart[] Hand()
    {
        // The same point as handFingertip, (0.1, 0.9) less 0.5 on each axis; move both together or
        // the hand points beside its spot.
        var tip = new Vec2(-0.4f, 0.4f);
        var knuckle = new Vec2(-0.05f, 0.05f);
        var parts = new List<PicturePart>();
        // Adds the whole hand once, widened by grow. Thickness is a full width and radius a half,
        // so the circle takes grow / 2: with 0.07 each edge moves out 0.035.
        void Shape(float grow, Color c, Color palm)
        {
            parts.Add(new PicturePart(PictureKind.Line, c) { points = [tip + new Vec2(0.03f, -0.03f), knuckle], thickness = 0.17f + grow });
            parts.Add(new PicturePart(PictureKind.Line, c) { points = [new(-0.12f, -0.16f), new(-0.3f, -0.08f)], thickness = 0.13f + grow });
            // Comes after the pointing finger and thumb to cover their inner ends; the three
            // folded fingers then go over it.
            parts.Add(new PicturePart(PictureKind.Circle, palm) { center = new Vec2(0.14f, -0.14f), radius = 0.26f + grow / 2 });
            parts.Add(new PicturePart(PictureKind.Line, c) { points = [new(0.05f, 0.1f), new(0.15f, 0.12f)], thickness = 0.15f + grow });
            parts.Add(new PicturePart(PictureKind.Line, c) { points = [new(0.18f, 0.04f), new(0.27f, 0.07f)], thickness = 0.14f + grow });
            parts.Add(new PicturePart(PictureKind.Line, c) { points = [new(0.3f, -0.04f), new(0.36f, -0.02f)], thickness = 0.13f + grow });
        }
        // The full outline goes down before any skin; outlining part by part would draw dark edges
        // across finished skin.
        Shape(0.07f, outline, outline);
        Shape(0, skin, skinShade);
        parts.Add(new PicturePart(PictureKind.Circle, new Color(1, 1, 1, 0.35f)) { center = tip + new Vec2(0.06f, -0.02f), radius = 0.03f });
        return parts.ToArray();
    }
}
