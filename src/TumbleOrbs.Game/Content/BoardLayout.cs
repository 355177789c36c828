namespace TumbleOrbs.Game.Content;

/// <summary>
/// The board's measures in world units (the camera shows x −5.4…5.4 and y −9.6…9.6, 50 screen points per unit).
/// The top bar covers y above 8, the bottom panel y below −4.2.
/// </summary>
internal static class BoardLayout
{
    public const float innerHalfWidth = 4.6f;
    public const float wallThickness = 0.3f;
    public const float top = 8.0f;
    public const float bottom = -4.4f;
    public const float pipeHalfWidth = 0.7f;
    public const float pipeBottom = 6.3f;
    public const float ballStartY = 7.5f;
    public const float endLine1Y = -1.9f;
    public const float endLine2Y = -3.0f;
    public const float doorY = -3.45f;
    public const float destroyLineY = -5.2f;

    /// <summary>Receiver places: two columns of four, where the guns' reach covers the falling stream.</summary>
    public static readonly (float x, float y)[] receivers =
    [
        (-2.6f, 4.9f), (2.6f, 4.9f),
        (-2.6f, 2.9f), (2.6f, 2.9f),
        (-2.6f, 0.9f), (2.6f, 0.9f),
        (-2.6f, -1.1f + 0.15f), (2.6f, -1.1f + 0.15f),
    ];
}
