using GameColor = TumbleOrbs.Platform.Mathematics.Color;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>Conversions from the game's float colours to raylib's bytes.</summary>
public static class Colors
{
    public static Color ToRaylib(GameColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>The colour multiplied by <paramref name="k"/> on its red, green and blue channels (alpha kept).</summary>
    public static Color Shade(Color c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    public static Color WithAlpha(Color c, float alphaFactor) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alphaFactor, 0, 255));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
