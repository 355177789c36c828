namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// A radially filled image: the part of a rectangle swept clockwise from its bottom centre through
/// <c>fill × 360°</c>, as the common interface toolkits draw a radial fill by default. Drawn as a textured fan of
/// quads (each a triangle with a doubled corner) so it stays in the same batch as every other quad.
/// </summary>
public static class RadialFill
{
    private const float stepDegrees = 6f;

    public static void Draw(Texture2D texture, Rectangle src, Rectangle dest, float fill, Color tint)
    {
        var sweep = Math.Clamp(fill, 0, 1) * 360f;
        if (sweep <= 0)
        {
            return;
        }
        var hw = dest.Width / 2;
        var hh = dest.Height / 2;
        if (hw <= 0 || hh <= 0)
        {
            return;
        }
        // The corners must be fan vertices, or the chords would cut them off.
        Span<float> corners = stackalloc float[4];
        var cornerAngle = MathF.Atan2(hw, hh) * (180f / MathF.PI);
        corners[0] = cornerAngle;
        corners[1] = 180 - cornerAngle;
        corners[2] = 180 + cornerAngle;
        corners[3] = 360 - cornerAngle;

        var cx = dest.X + hw;
        var cy = dest.Y + hh;
        var tw = (float)texture.Width;
        var th = (float)texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var a0 = 0f;
        var next = 0;
        while (a0 < sweep)
        {
            var a1 = MathF.Min(sweep, a0 + stepDegrees);
            while (next < 4 && corners[next] <= a0)
            {
                next++;
            }
            if (next < 4 && corners[next] < a1)
            {
                a1 = corners[next];
            }
            var (x0, y0) = Edge(a0, hw, hh);
            var (x1, y1) = Edge(a1, hw, hh);
            Vertex(src, dest, tw, th, cx, cy);
            Vertex(src, dest, tw, th, cx + x0, cy + y0);
            Vertex(src, dest, tw, th, cx + x1, cy + y1);
            Vertex(src, dest, tw, th, cx + x1, cy + y1);
            a0 = a1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Where the ray at <paramref name="degrees"/> clockwise from straight down meets the rectangle, pixels from its centre.</summary>
    private static (float x, float y) Edge(float degrees, float hw, float hh)
    {
        var r = degrees * (MathF.PI / 180f);
        // Straight down is +y in pixels; clockwise on the screen turns it toward −x first.
        var dx = -MathF.Sin(r);
        var dy = MathF.Cos(r);
        var t = MathF.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy));
        return (dx * t, dy * t);
    }

    private static void Vertex(Rectangle src, Rectangle dest, float tw, float th, float x, float y)
    {
        var u = (src.X + (x - dest.X) / dest.Width * src.Width) / tw;
        var v = (src.Y + (y - dest.Y) / dest.Height * src.Height) / th;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }
}
