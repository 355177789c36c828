using System.Numerics;
using TumbleOrbs.Desktop;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// The yardstick for a real scene: the pictures of one frame of the game, drawn by a plain raylib loop as one would
/// write it by hand. <see cref="Capture"/> turns a built draw list into ready raylib calls (atlas sources, pixel
/// rectangles, tints; every glyph of every label, its outline pass included) outside any timing; <see cref="Frame"/>
/// then only issues them from the same atlas texture, with nothing else around them.
/// </summary>
public sealed class DrawListReplay
{
    private readonly TextureAtlas atlas;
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
                default:
                    RadialFill.Draw(tex, c.source, c.dest, c.rotation, c.tint);
                    break;
            }
        }
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        if (splitCpu)
        {
            lastCallsEndCpuMs = CpuClock.ThreadMs();
        }
        EndDrawing();
    }

    /// <summary>When set, <see cref="Frame"/> notes this thread's CPU clock right before the present (a breakdown pass only).</summary>
    public bool splitCpu { get; set; }

    /// <summary>This thread's CPU clock, ms, when the last frame's calls were issued and the present began.</summary>
    public double lastCallsEndCpuMs { get; private set; }

    private void AddQuad(in DrawItem it, ScreenTransform screen)
    {
        var sink = new Recorder(this);
        QuadPlacement.Place(it, it.picture == null ? null : atlas.Entry(it.picture), atlas.whiteSource, screen, ref sink);
    }

    private void AddText(in DrawItem it, ScreenTransform screen)
    {
        var height = it.size.y * screen.scale;
        scratch.Build(it.text!, atlas.SetFor(height));
        var anchor = new Vector2(screen.ToPixelX(it.center.x), screen.ToPixelY(it.center.y));
        var sink = new Recorder(this);
        TextPainter.Place(scratch, anchor, height, it.align, -it.rotation, Colors.ToRaylib(it.color), it.outline, ref sink);
    }

    /// <summary>Keeps the placed quads and glyphs as calls, to issue later.</summary>
    private readonly struct Recorder(DrawListReplay replay) : IQuadSink, IGlyphSink
    {
        public void Sprite(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) =>
            replay.Add(new Call { source = source, dest = dest, origin = origin, rotation = rotation, tint = tint });

        public void Rounded(Rectangle dest, float roundness, Color tint) =>
            replay.Add(new Call { kind = CallKind.Rounded, dest = dest, rotation = roundness, tint = tint });

        public void Radial(Rectangle source, Rectangle dest, float fill, Color tint) =>
            replay.Add(new Call { kind = CallKind.Radial, source = source, dest = dest, rotation = fill, tint = tint });

        public void Glyph(Rectangle source, Rectangle dest, Vector2 origin, float rotation, Color tint) => Sprite(source, dest, origin, rotation, tint);
    }

    private void Add(in Call call)
    {
        if (count == calls.Length)
        {
            Array.Resize(ref calls, calls.Length * 2);
        }
        calls[count++] = call;
    }

    private enum CallKind
    {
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
