/*
 * Works in two phases: a capture converts draw items to pixel-space calls in a reusable array, and
 * each later frame walks that array in order, so the scene's back-to-front order is kept. Quads
 * and text take separate conversion paths, but both end by appending to the same array. A capture
 * must come before the frames that should show it, and it stays in use until the next one.
 * Captured source rectangles point into the shared atlas, so they hold only while its layout does.
 */
using System.Numerics;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Ui;

namespace TumbleOrbs.Desktop.Bench;

/// <summary>
/// The yardstick for a real scene: the pictures of one frame of the game, drawn by a plain raylib loop as one would
/// write it by hand. <see cref="Capture"/> turns a built draw list into ready raylib calls (atlas sources, pixel
/// rectangles, tints; every glyph of every label, its outline pass included) outside any timing; <see cref="Frame"/>
/// then only issues them from the same atlas texture, with nothing else around them.
/// </summary>
public sealed class DrawListReplay
{
    private readonly TextureAtlas atlas;
    /// <summary>
    /// Holds one label's layout at a time: each text item rebuilds it, and the glyph passes read it
    /// straight afterwards.
    /// </summary>
    private readonly TextLayout scratch = new();
    private Call[] calls = new Call[1024];
    private int count;
    private Color background;

    public DrawListReplay(TextureAtlas atlas) => this.atlas = atlas;

    /// <summary>Raylib calls in the last capture (a glyph is one).</summary>
    public int callCount => count;

    /// <summary>Takes <paramref name="list"/> (as the host just drew it) for the next frames.</summary>
    public void Capture(DrawList list, Platform.Mathematics.Color backgroundColor, ScreenTransform screen)
    {
        // Only the count is reset; the array keeps its size, and entries beyond the count are
        // never read.
        count = 0;
        background = Colors.ToRaylib(backgroundColor);
        var items = list.items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.kind == DrawItemKind.Text)
            {
                AddText(it, screen);
            }
            else
            {
                AddQuad(it, screen);
            }
        }
    }

    /// <summary>Draws the captured calls as one frame; with <paramref name="screenshotPath"/> the frame is also saved as a PNG.</summary>
    public void Frame(string? screenshotPath = null)
    {
        BeginDrawing();
        ClearBackground(background);
        var tex = atlas.texture;
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref calls[i];
            switch (c.kind)
            {
                case CallKind.Sprite:
                    DrawTexturePro(tex, c.source, c.dest, c.origin, c.rotation, c.tint);
                    break;
                case CallKind.Rounded:
                    DrawRectangleRounded(c.dest, c.rotation, 0, c.tint);
                    break;
                // Radial calls land here, so a new kind needs its own case or it would be drawn as
                // a radial fill.
                default:
                    RadialFill.Draw(tex, c.source, c.dest, c.rotation, c.tint);
                    break;
            }
        }
        // Must run before EndDrawing, which presents the frame and swaps the buffers.
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        EndDrawing();
    }

    private void AddQuad(in DrawItem it, ScreenTransform screen)
    {
        var entry = it.picture == null ? null : atlas.Entry(it.picture);
        // A picture whose atlas entry is missing or not ready yields no call, and stays absent
        // from every frame until the next capture.
        if (it.picture != null && entry is not { ready: true })
        {
            return;
        }
        // An item without a picture uses the atlas's white area, so its tint alone gives the
        // colour.
        var src = entry?.source ?? atlas.whiteSource;
        var tint = Colors.ToRaylib(it.color);
        var w = it.size.x * screen.scale;
        var h = it.size.y * screen.scale;
        var aw = MathF.Abs(w);
        var ah = MathF.Abs(h);
        var cx = screen.ToPixelX(it.center.x);
        var cy = screen.ToPixelY(it.center.y);
        var fill = Math.Clamp(it.fillAmount, 0, 1);
        // A full item counts as unfilled whatever its method, so it takes the plain sprite path,
        // the one that applies rotation.
        var method = it.fillAmount >= 1 ? FillMethod.None : it.fillMethod;
        var box = new Rectangle(cx - aw / 2, cy - ah / 2, aw, ah);
        if (method == FillMethod.Horizontal)
        {
            box.Width *= fill;
            src.Width *= fill;
        }
        else if (method == FillMethod.Vertical)
        {
            // Fills from the bottom: box and source lose the same share from the top, so the
            // picture is cut, not squashed. At fill 0.25 a box 100 pixels high starts 75 lower and
            // is 25 high.
            box.Y += box.Height * (1 - fill);
            box.Height *= fill;
            src.Y += src.Height * (1 - fill);
            src.Height *= fill;
        }
        if (it.picture == null && it.cornerRadius > 0 && method is FillMethod.None or FillMethod.Horizontal or FillMethod.Vertical)
        {
            // Raylib wants the radius as a share of half the shorter side. A radius of 0.1 at
            // scale 50 is 5 pixels; on a 40 by 20 box that gives 2 * 5 / 20 = 0.5. The floor of 1
            // avoids dividing by zero when the fill leaves the box empty.
            var roundness = Math.Clamp(2 * it.cornerRadius * screen.scale / MathF.Max(1, MathF.Min(box.Width, box.Height)), 0, 1);
            Add(new Call { kind = CallKind.Rounded, dest = box, rotation = roundness, tint = tint });
            return;
        }
        if (method == FillMethod.Radial360)
        {
            Add(new Call { kind = CallKind.Radial, source = src, dest = box, rotation = fill, tint = tint });
            return;
        }
        if (method == FillMethod.None)
        {
            if (w < 0)
            {
                src.X += src.Width;
                src.Width = -src.Width;
            }
            if (h < 0)
            {
                src.Y += src.Height;
                src.Height = -src.Height;
            }
            // The destination position is the centre because the origin is half the size, so the
            // quad turns about its middle. The angle is negated since raylib's positive degrees
            // turn clockwise on screen.
            Add(new Call { source = src, dest = new Rectangle(cx, cy, aw, ah), origin = new Vector2(aw / 2, ah / 2), rotation = -it.rotation, tint = tint });
            return;
        }
        Add(new Call { source = src, dest = box, tint = tint });
    }

    private void AddText(in DrawItem it, ScreenTransform screen)
    {
        var height = it.size.y * screen.scale;
        var set = atlas.SetFor(height);
        scratch.Build(it.text!, set);
        var color = Colors.ToRaylib(it.color);
        // Leaving on zero alpha loses no outline either, as the outline's alpha is 0.85 of the
        // text's.
        if (scratch.count == 0 || color.A == 0)
        {
            return;
        }
        var anchor = new Vector2(screen.ToPixelX(it.center.x), screen.ToPixelY(it.center.y));
        if (it.outline)
        {
            // Added before the text itself so the glyphs cover it.
            Glyphs(set, anchor, height, it.align, -it.rotation, new Color((byte)12, (byte)12, (byte)18, (byte)(color.A * 0.85f)), true);
        }
        Glyphs(set, anchor, height, it.align, -it.rotation, color, false);
    }

    private void Glyphs(GlyphSet set, Vector2 anchor, float pixelHeight, TextAlign align, float rotation, Color color, bool outline)
    {
        // Scales from the set's own pixel size to the wanted height: a 24-pixel set drawn at 30
        // gives 1.25. Line height equals that pixel height, so two lines of 30 start at -30 and 0
        // around the anchor.
        var k = pixelHeight / set.pixelSize;
        var halfBlock = scratch.lineCount * pixelHeight / 2;
        var r = rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        for (var i = 0; i < scratch.count; i++)
        {
            var g = set.glyphs[scratch.GlyphAt(i)];
            if (!g.visible)
            {
                continue;
            }
            var line = scratch.LineOf(i);
            var lineWidth = scratch.LineWidth(line) * k;
            var lineX = align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => -lineWidth,
                _ => -lineWidth / 2,
            };
            // Each source rectangle includes a margin around the glyph; subtracting it puts the
            // glyph itself at the pen position, so the outline and text passes line up.
            var pad = outline ? g.outlinePad : 1;
            var src = outline ? g.outlineSource : g.source;
            var lx = lineX + (scratch.PenX(i) + g.offsetX - pad) * k;
            var ly = -halfBlock + line * pixelHeight + (g.offsetY - pad) * k;
            var w = src.Width * k;
            var h = src.Height * k;
            if (rotation == 0)
            {
                Add(new Call { source = src, dest = new Rectangle(anchor.X + lx, anchor.Y + ly, w, h), tint = color });
            }
            else
            {
                // Turns the glyph's centre about the label's anchor, then lets raylib turn the
                // quad about that centre by the same angle. With y pointing down, a centre at (10,
                // 0) turned by 90 degrees lands at (0, 10).
                var cx = lx + w / 2;
                var cy = ly + h / 2;
                var dest = new Rectangle(anchor.X + cx * cos - cy * sin, anchor.Y + cx * sin + cy * cos, w, h);
                Add(new Call { source = src, dest = dest, origin = new Vector2(w / 2, h / 2), rotation = rotation, tint = color });
            }
        }
    }

    private void Add(in Call call)
    {
        // Doubles when full, so captures of similar size soon stop allocating.
        if (count == calls.Length)
        {
            Array.Resize(ref calls, calls.Length * 2);
        }
        calls[count++] = call;
    }

    private enum CallKind
    {
        /// <summary>
        /// Must remain the zero value: plain sprite and glyph calls are created without setting a
        /// kind.
        /// </summary>
        Sprite,
        Rounded,
        Radial,
    }

    /// <summary>One raylib call; <see cref="rotation"/> carries the roundness of a rounded block and the fill of a radial one.</summary>
    private struct Call
    {
        public CallKind kind;
        public Rectangle source;
        public Rectangle dest;
        public Vector2 origin;
        public float rotation;
        public Color tint;
    }
}
