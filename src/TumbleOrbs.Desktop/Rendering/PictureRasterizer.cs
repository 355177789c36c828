/*
 * Turns a picture's vector parts into a square image of RGBA bytes. Rasterize keeps four float
 * planes, has Paint blend the parts over them in list order, then calls BleedColour and rounds the
 * planes to bytes. Paint asks Distance for a signed distance at each pixel centre and turns it
 * into coverage, so a shape only has to supply a distance in picture units, negative inside. The
 * planes belong to one call; nothing is kept between calls.
 */
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Paints a <see cref="Picture"/> into RGBA bytes on the CPU, anti-aliased by signed distance (one pixel of soft edge).
/// The picture's unit square (−0.5…0.5, y up) fills the whole image; rows run top to bottom as in raylib images.
/// Alpha is straight (not premultiplied); transparent pixels take their neighbours' colour so bilinear filtering
/// shows no dark or light fringe.
/// </summary>
public static class PictureRasterizer
{
    public static byte[] Rasterize(Picture picture, int size)
    {
        var rgba = new byte[size * size * 4];
        var pr = new float[size * size];
        var pg = new float[size * size];
        var pb = new float[size * size];
        var pa = new float[size * size];
        // White survives only in transparent pixels with no painted neighbour; blending ignores
        // it, because zero alpha makes its weight zero.
        Array.Fill(pr, 1f);
        Array.Fill(pg, 1f);
        Array.Fill(pb, 1f);
        foreach (var part in picture.parts)
        {
            Paint(part, size, pr, pg, pb, pa);
        }
        // Has to follow the last part, since it reads the finished alpha to tell which pixels
        // stayed empty.
        BleedColour(size, pr, pg, pb, pa);
        for (var i = 0; i < pa.Length; i++)
        {
            rgba[i * 4] = ToByte(pr[i]);
            rgba[i * 4 + 1] = ToByte(pg[i]);
            rgba[i * 4 + 2] = ToByte(pb[i]);
            rgba[i * 4 + 3] = ToByte(pa[i]);
        }
        return rgba;
    }

    private static void Paint(PicturePart part, int size, float[] pr, float[] pg, float[] pb, float[] pa)
    {
        var pixelsPerUnit = (float)size;
        var c = part.color;
        for (var py = 0; py < size; py++)
        {
            // Samples at the pixel centre and flips the rows so v grows upward: at size 4, row 0
            // gives 0.375 and row 3 gives -0.375.
            var v = 0.5f - (py + 0.5f) / size;
            for (var px = 0; px < size; px++)
            {
                var u = (px + 0.5f) / size - 0.5f;
                var d = Distance(part, u, v) * pixelsPerUnit;
                // The edge fades over one pixel: a distance of -0.5 pixels gives 1, 0 gives 0.5,
                // and 0.5 or more gives 0.
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0)
                {
                    continue;
                }
                var sa = coverage * Math.Clamp(c.a, 0, 1);
                var i = py * size + px;
                var da = pa[i];
                // Source-over blending on straight alpha, hence the division by outA below. With
                // sa and da both 0.5, outA is 0.75 and keep 0.25, so the new colour weighs two
                // thirds and the old one third.
                var outA = sa + da * (1 - sa);
                if (outA <= 0)
                {
                    continue;
                }
                var keep = da * (1 - sa);
                pr[i] = (c.r * sa + pr[i] * keep) / outA;
                pg[i] = (c.g * sa + pg[i] * keep) / outA;
                pb[i] = (c.b * sa + pb[i] * keep) / outA;
                pa[i] = outA;
            }
        }
    }

    /// <summary>Signed distance from a point of the unit square to the part's edge, units (negative inside).</summary>
    internal static float Distance(PicturePart part, float u, float v)
    {
        switch (part.kind)
        {
            case PictureKind.Circle:
                return Length(u - part.center.x, v - part.center.y) - part.radius;
            // With radius 0.5 and thickness 0.1 the centre line lies at 0.45, and the band runs
            // from 0.4 to 0.5.
            case PictureKind.Ring:
                // The radius is the ring's outer edge, so a ring of radius 0.5 stays inside its square.
                return MathF.Abs(Length(u - part.center.x, v - part.center.y) - (part.radius - part.thickness / 2)) - part.thickness / 2;
            case PictureKind.Arc:
                return ArcDistance(part, u, v);
            case PictureKind.Rect:
                return RoundedBox(u - part.center.x, v - part.center.y, part.size.x / 2, part.size.y / 2, part.corner);
            case PictureKind.Polygon:
                return PolygonDistance(part.points, u, v);
            case PictureKind.Line:
                return PolylineDistance(part.points, u, v) - part.thickness / 2;
            default:
                // A kind without a case counts as endlessly far away, so it paints nothing.
                return float.MaxValue;
        }
    }

    private static float ArcDistance(PicturePart part, float u, float v)
    {
        var dx = u - part.center.x;
        var dy = v - part.center.y;
        var ring = MathF.Abs(Length(dx, dy) - (part.radius - part.thickness / 2)) - part.thickness / 2;
        var span = part.endAngle - part.startAngle;
        // A full turn has no ends to cut, so it is a plain ring.
        if (MathF.Abs(span) >= 360)
        {
            return ring;
        }
        var start = part.startAngle;
        // Angles given in falling order cover the same sector: 90 to 30 becomes start 30, span 60.
        if (span < 0)
        {
            start = part.endAngle;
            span = -span;
        }
        var angle = MathF.Atan2(dy, dx) * (180f / MathF.PI) - start;
        // The remainder keeps its sign in C#, so 360 is added and wrapped again: -90 becomes 270.
        angle = ((angle % 360) + 360) % 360;
        if (angle <= span)
        {
            return ring;
        }
        // Outside the sector: the distance to the nearer of the two end caps, squared off.
        var r = Length(dx, dy);
        // Both are arc lengths at the point's own radius. With start 0 and span 90, a point at 350
        // degrees is 10 from the start and 260 from the end, so the start decides; the maximum
        // with ring keeps the soft end within the band.
        var toStart = (360 - angle) * (MathF.PI / 180f) * r;
        var toEnd = (angle - span) * (MathF.PI / 180f) * r;
        return MathF.Max(ring, MathF.Min(toStart, toEnd));
    }

    private static float RoundedBox(float x, float y, float halfW, float halfH, float corner)
    {
        // The corner is held to half the shorter side: a 0.4 by 0.2 box rounds by at most 0.1.
        // Sizes must not be negative, as Clamp throws when its maximum is below its minimum.
        var r = Math.Clamp(corner, 0, MathF.Min(halfW, halfH));
        var qx = MathF.Abs(x) - halfW + r;
        var qy = MathF.Abs(y) - halfH + r;
        var outside = Length(MathF.Max(qx, 0), MathF.Max(qy, 0));
        // Outside the inner box the first term counts; within it that term is 0 and the second
        // gives the negative depth.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float PolygonDistance(Vec2[] points, float u, float v)
    {
        // Fewer than three points enclose no area, so nothing is painted.
        if (points.Length < 3)
        {
            return float.MaxValue;
        }
        var best = float.MaxValue;
        // Flips for each edge crossed by a ray from the point toward greater u. Only edges with
        // ends on different sides of v are tested, which skips horizontal ones and keeps the
        // divisor from being zero.
        var inside = false;
        // Starting j at the last point includes the closing edge, so the first point need not be
        // repeated.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            best = MathF.Min(best, SegmentDistance(a, b, u, v));
            // Even-odd crossing test decides the sign.
            if ((b.y > v) != (a.y > v) && u < (a.x - b.x) * (v - b.y) / (a.y - b.y) + b.x)
            {
                inside = !inside;
            }
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// Measures to the nearest segment of an open line; the caller subtracts half the thickness,
    /// which rounds the ends and joins.
    /// </summary>
    private static float PolylineDistance(Vec2[] points, float u, float v)
    {
        if (points.Length == 0)
        {
            return float.MaxValue;
        }
        // A single point becomes a round dot once the thickness is taken off.
        if (points.Length == 1)
        {
            return Length(u - points[0].x, v - points[0].y);
        }
        var best = float.MaxValue;
        for (var i = 1; i < points.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(points[i - 1], points[i], u, v));
        }
        return best;
    }

    private static float SegmentDistance(Vec2 a, Vec2 b, float u, float v)
    {
        var abx = b.x - a.x;
        var aby = b.y - a.y;
        var len2 = abx * abx + aby * aby;
        // Position of the nearest point along the segment, 0 at a and 1 at b, clamped to the ends.
        // A segment of almost no length counts as point a, which avoids dividing by zero.
        var t = len2 <= 1e-12f ? 0 : Math.Clamp(((u - a.x) * abx + (v - a.y) * aby) / len2, 0, 1);
        return Length(u - (a.x + abx * t), v - (a.y + aby * t));
    }

    private static void BleedColour(int size, float[] pr, float[] pg, float[] pb, float[] pa)
    {
        // Alpha is left unchanged, so a filled pixel still weighs 0 for its neighbours and colour
        // spreads by exactly one pixel.
        var copyR = (float[])pr.Clone();
        var copyG = (float[])pg.Clone();
        var copyB = (float[])pb.Clone();
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = y * size + x;
                if (pa[i] > 0)
                {
                    continue;
                }
                float r = 0, g = 0, b = 0, w = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        var ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= size || ny >= size)
                        {
                            continue;
                        }
                        var n = ny * size + nx;
                        var a = pa[n];
                        r += copyR[n] * a;
                        g += copyG[n] * a;
                        b += copyB[n] * a;
                        w += a;
                    }
                }
                // Dividing by the summed alpha lets stronger neighbours decide the colour; with no
                // visible neighbour the pixel keeps its starting white.
                if (w > 0)
                {
                    pr[i] = r / w;
                    pg[i] = g / w;
                    pb[i] = b / w;
                }
            }
        }
    }

    private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
