using System.Numerics;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// Paints the engine's draw list: every item, in the list's order, from the one atlas texture. The list already holds
/// final places in screen points; this only maps points to window pixels through the letterbox. A frame first looks up
/// every picture (so new ones reach the atlas before anything is drawn), then draws; the buffers are reused, so a
/// steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer
{
    private readonly TextureAtlas atlas;
    private readonly LabelLayouts layouts = new();
    private AtlasEntry?[] entries = new AtlasEntry?[256];
    private TextLayout?[] textLayouts = new TextLayout?[256];
    private float[] textHeights = new float[256];
    private TextStamps.Stamp?[] textStamps = new TextStamps.Stamp?[256];
    private long frames;
    private ScreenTransform screen;

    public SceneRenderer(TextureAtlas atlas) => this.atlas = atlas;

    /// <summary>Stopwatch ticks the last frame took to build the engine's draw list (for benchmarks and logs).</summary>
    public long lastBuildTicks { get; private set; }

    /// <summary>
    /// Quads (pictures and blocks, not texts) painted fainter than this alpha are left out: the host raises it while
    /// frames run late, so the faintest of the overdraw (fading glows, rings and particle tails) gives way first. 0
    /// draws everything. Drawing only: the list and the game are the same whatever it is.
    /// </summary>
    public float faintCutoff { get; set; }

    /// <summary>Texts the last frame drew from stamps, one quad each (for benchmarks and logs).</summary>
    public int stampedTextCount { get; private set; }

    /// <summary>Board items drawn in the last frame (for benchmarks and logs).</summary>
    public int boardItemCount { get; private set; }

    /// <summary>Builds the engine's draw list and paints it into the current frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Engine engine, ScreenTransform screenTransform)
    {
        screen = screenTransform;
        atlas.SetScale(screen.scale);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var list = engine.BuildDrawList();
        lastBuildTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
        var items = list.items;
        boardItemCount = list.boardCount;
        if (entries.Length < items.Length)
        {
            var n = Math.Max(items.Length, entries.Length * 2);
            entries = new AtlasEntry?[n];
            textLayouts = new TextLayout?[n];
            textHeights = new float[n];
            textStamps = new TextStamps.Stamp?[n];
        }
        for (var i = 0; i < items.Length; i++)
        {
            var picture = items[i].picture;
            entries[i] = picture == null ? null : atlas.Entry(picture);
        }
        atlas.Commit();
        // Texts are laid out, and their stamps made and written into the texture, before anything of this frame is
        // drawn from it.
        var stamps = atlas.stamps;
        stamps.BeginFrame();
        var stamped = 0;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.kind == DrawItemKind.Text)
            {
                var (layout, height) = Layout(it);
                textLayouts[i] = layout;
                textHeights[i] = height;
                var stamp = stamps.For(layout, Colors.ToRaylib(it.color), it.outline);
                textStamps[i] = stamp;
                stamped += stamp == null ? 0 : 1;
            }
        }
        stampedTextCount = stamped;

        var background = Colors.ToRaylib(engine.camera.background);
        ClearBackground(background);
        var tex = atlas.texture;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.kind == DrawItemKind.Text)
            {
                DrawText(tex, it, textLayouts[i]!, textHeights[i], textStamps[i]);
                textLayouts[i] = null;
                textStamps[i] = null;
            }
            else if (it.color.a >= faintCutoff)
            {
                DrawQuad(tex, it, entries[i]);
            }
        }
        DrawBars(Colors.Shade(background, 0.55f));
        PruneLayouts();
    }

    /// <summary>The text's layout and its line height in pixels.</summary>
    private (TextLayout layout, float height) Layout(in DrawItem it)
    {
        var height = it.size.y * screen.scale;
        var layout = LayoutOf(it.source, it.text!, height);
        // An interface text wider than its rectangle is drawn smaller until it fits (at every window size: both
        // scale together).
        var room = it.size.x * screen.scale;
        var set = layout.set;
        if (room > 0 && set != null && layout.width * height / set.pixelSize > room)
        {
            height *= room / (layout.width * height / set.pixelSize);
            layout = LayoutOf(it.source, it.text!, height);
        }
        return (layout, height);
    }

    private void DrawText(Texture2D tex, in DrawItem it, TextLayout layout, float height, TextStamps.Stamp? stamp)
    {
        var anchor = new Vector2(screen.ToPixelX(it.center.x), screen.ToPixelY(it.center.y));
        if (stamp is { valid: true })
        {
            var sink = new RaylibQuads(tex);
            TextPainter.PlaceStamp(stamp, layout, anchor, height, it.align, -it.rotation, ref sink);
            return;
        }
        TextPainter.Draw(tex, layout, anchor, height, it.align, -it.rotation, Colors.ToRaylib(it.color), it.outline);
    }

    private void DrawQuad(Texture2D tex, in DrawItem it, AtlasEntry? entry)
    {
        var sink = new RaylibQuads(tex);
        QuadPlacement.Place(it, entry, atlas.whiteSource, screen, ref sink);
    }

    /// <summary>
    /// The letterbox bars, drawn last so they also hide whatever reaches past the game's screen. Cheaper than a
    /// scissor (which costs two extra draw calls) or a background quad over the whole view (fill rate).
    /// </summary>
    private void DrawBars(Color shade)
    {
        var view = screen.viewport;
        var win = screen.windowPixels;
        var tex = atlas.texture;
        var white = atlas.whiteSource;
        var left = MathF.Floor(view.X);
        var top = MathF.Floor(view.Y);
        var right = MathF.Ceiling(view.X + view.Width);
        var bottom = MathF.Ceiling(view.Y + view.Height);
        if (left > 0)
        {
            DrawTexturePro(tex, white, new Rectangle(0, 0, left, win.Y), Vector2.Zero, 0, shade);
        }
        if (right < win.X)
        {
            DrawTexturePro(tex, white, new Rectangle(right, 0, win.X - right, win.Y), Vector2.Zero, 0, shade);
        }
        if (top > 0)
        {
            DrawTexturePro(tex, white, new Rectangle(0, 0, win.X, top), Vector2.Zero, 0, shade);
        }
        if (bottom < win.Y)
        {
            DrawTexturePro(tex, white, new Rectangle(0, bottom, win.X, win.Y - bottom), Vector2.Zero, 0, shade);
        }
    }

    private TextLayout LayoutOf(Component source, string text, float pixelHeight) =>
        layouts.For(source, text, atlas.SetFor(pixelHeight));

    private void PruneLayouts()
    {
        // Destroyed labels leave their layouts behind; sweep a few times a second rather than every frame.
        if (++frames % 15 == 0)
        {
            layouts.HandOnGone();
        }
    }
}
