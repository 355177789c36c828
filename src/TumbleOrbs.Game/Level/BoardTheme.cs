using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// A map's colours for the board's backdrop: its deep colour, the light one fading down from the top, the lattice
/// and the glow under the pipe. Each next map takes the next theme, so a new map looks new; the balls keep their
/// palettes (which colour them by kind and level). Looks only.
/// </summary>
public sealed record BoardTheme(string name, Color deep, Color light, Color pattern, Color glow)
{
    /// <summary>The names of the backdrop's layers on the board, which a theme recolours.</summary>
    public const string backdrop = "Backdrop", backdropShade = "BackdropShade", backdropPattern = "BackdropPattern", pipeGlow = "PipeGlow";

    /// <summary>The themes in the order maps take them; after the last the first comes again.</summary>
    public static readonly BoardTheme[] themes =
    [
        new("night", new Color(0.07f, 0.09f, 0.17f, 1), new Color(0.25f, 0.3f, 0.55f, 1), new Color(0.6f, 0.7f, 1f, 0.16f), new Color(0.45f, 0.6f, 1f, 0.22f)),
        new("lagoon", new Color(0.03f, 0.13f, 0.16f, 1), new Color(0.1f, 0.45f, 0.5f, 1), new Color(0.5f, 1f, 0.9f, 0.15f), new Color(0.3f, 1f, 0.85f, 0.2f)),
        new("ember", new Color(0.15f, 0.06f, 0.08f, 1), new Color(0.55f, 0.22f, 0.2f, 1), new Color(1f, 0.7f, 0.5f, 0.15f), new Color(1f, 0.55f, 0.3f, 0.22f)),
        new("grove", new Color(0.05f, 0.12f, 0.07f, 1), new Color(0.25f, 0.45f, 0.22f, 1), new Color(0.7f, 1f, 0.6f, 0.15f), new Color(0.7f, 1f, 0.4f, 0.2f)),
        new("dusk", new Color(0.12f, 0.06f, 0.16f, 1), new Color(0.45f, 0.25f, 0.55f, 1), new Color(1f, 0.7f, 1f, 0.15f), new Color(1f, 0.5f, 0.9f, 0.2f)),
    ];

    /// <summary>The theme of map <paramref name="mapIndex"/> (0 is the first map).</summary>
    public static BoardTheme ForMap(int mapIndex) => themes[(mapIndex % themes.Length + themes.Length) % themes.Length];

    /// <summary>Recolours the backdrop layers under <paramref name="board"/>.</summary>
    public void applyTo(SceneNode board)
    {
        paint(board, backdrop, deep);
        paint(board, backdropShade, light);
        paint(board, backdropPattern, pattern);
        paint(board, pipeGlow, glow);
    }

    private static void paint(SceneNode board, string name, Color colour)
    {
        if (board.FindChild(name)?.GetComponent<ShapeRenderer>() is { } look)
        {
            look.material.color = colour;
        }
    }
}
