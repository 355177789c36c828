using System.Globalization;
using System.Numerics;
using TumbleOrbs.Desktop;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Rendering;
using GameColor = TumbleOrbs.Platform.Mathematics.Color;

namespace TumbleOrbs.DrawBench;

/// <summary>
/// The yardstick for the host's drawing: N balls and their numbers drawn by a plain raylib loop, as one would write it
/// by hand — positions and text widths worked out once, then per frame one sprite quad per ball and one quad per digit,
/// all from the same atlas texture; optionally followed by a number of soft particle dots, one quad each.
/// </summary>
public sealed class BareBallLoop
{
    // Read each frame: the atlas may build its texture again (a larger region for text stamps) and move entries.
    private readonly TextureAtlas atlas;
    private readonly AtlasEntry ballEntry;
    private readonly AtlasEntry dotEntry;
    private readonly GlyphSet glyphs;
    private readonly Rectangle[] balls;
    private readonly Color[] colors;
    private readonly string[] numbers;
    private readonly Vector2[] textStart;
    private readonly float glyphScale;
    private readonly Color background;
    private readonly Rectangle[] dots;
    private readonly Color[] dotColors;

    public BareBallLoop(TextureAtlas atlas, Picture ball, int count, GameColor[] palette, Random random, int particles = 0)
    {
        this.atlas = atlas;
        ballEntry = atlas.Entry(ball);
        dotEntry = atlas.Entry(TumbleOrbs.Platform.Effects.ParticleEmitter.softDot);
        var screen = new ScreenTransform(new TumbleOrbs.Platform.Mathematics.Vec2(540, 960), GetRenderWidth(), GetRenderHeight());
        atlas.SetScale(screen.scale);
        atlas.Commit();
        // The game's camera: 9.6 units above and below the centre of a 960-point-high screen.
        var pixelsPerUnit = 960f / 19.2f * screen.scale;
        var numberPixels = DrawBenchmark.numberSize * pixelsPerUnit;
        glyphs = atlas.SetFor(numberPixels);
        glyphScale = numberPixels / glyphs.pixelSize;
        var d = DrawBenchmark.ballDiameter * pixelsPerUnit;
        balls = new Rectangle[count];
        colors = new Color[count];
        numbers = new string[count];
        textStart = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var p = DrawBenchmark.BallPosition(random);
            var cx = screen.ToPixelX(270 + p.x * 960f / 19.2f);
            var cy = screen.ToPixelY(480 + p.y * 960f / 19.2f);
            balls[i] = new Rectangle(cx - d / 2, cy - d / 2, d, d);
            colors[i] = Colors.ToRaylib(palette[i % palette.Length]);
            numbers[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
            float width = 0;
            foreach (var c in numbers[i])
            {
                width += glyphs.glyphs[glyphs.IndexOf(c)].advanceX;
            }
            textStart[i] = new Vector2(cx - width * glyphScale / 2, cy - numberPixels / 2);
        }
        background = Colors.ToRaylib(new GameColor(0.11f, 0.13f, 0.2f, 1));
        dots = new Rectangle[particles];
        dotColors = new Color[particles];
        var side = DrawBenchmark.particleSize * pixelsPerUnit;
        for (var i = 0; i < particles; i++)
        {
            var p = DrawBenchmark.BallPosition(random);
            dots[i] = new Rectangle(screen.ToPixelX(270 + p.x * 960f / 19.2f) - side / 2, screen.ToPixelY(480 + p.y * 960f / 19.2f) - side / 2, side, side);
            dotColors[i] = Colors.ToRaylib(palette[i % palette.Length].WithAlpha(0.7f));
        }
    }

    public void Frame(string? screenshotPath)
    {
        var texture = atlas.texture;
        var ballSource = ballEntry.source;
        var dotSource = dotEntry.source;
        BeginDrawing();
        ClearBackground(background);
        for (var i = 0; i < balls.Length; i++)
        {
            DrawTexturePro(texture, ballSource, balls[i], Vector2.Zero, 0, colors[i]);
        }
        var k = glyphScale;
        var set = glyphs.glyphs;
        for (var i = 0; i < balls.Length; i++)
        {
            var x = textStart[i].X;
            var y = textStart[i].Y;
            foreach (var c in numbers[i])
            {
                var g = set[glyphs.IndexOf(c)];
                var src = g.source;
                DrawTexturePro(texture, src, new Rectangle(x + (g.offsetX - 1) * k, y + (g.offsetY - 1) * k, src.Width * k, src.Height * k), Vector2.Zero, 0, Color.White);
                x += g.advanceX * k;
            }
        }
        for (var i = 0; i < dots.Length; i++)
        {
            DrawTexturePro(texture, dotSource, dots[i], Vector2.Zero, 0, dotColors[i]);
        }
        if (screenshotPath != null)
        {
            Screenshot.Capture(screenshotPath);
        }
        EndDrawing();
    }
}
