namespace TumbleOrbs.Collector.Reporting;

/// <summary>
/// The tables the game posts to (its table enumeration without "blank"). A post naming anything else is refused;
/// the name is only ever stored as a value, never spliced into SQL.
/// </summary>
public static class GameTables
{
    public const string AppOpening = "tumbleorbs_app_opening";
    public const string GamePlaying = "tumbleorbs_game_playing";
    public const string AdsShowing = "tumbleorbs_ads_showing";
    public const string RateUs = "tumbleorbs_rate_us";

    /// <summary>Every accepted table name, in the game's order.</summary>
    public static IReadOnlyList<string> All { get; } = [AppOpening, GamePlaying, AdsShowing, RateUs];

    public static bool IsKnown(string name) => All.Contains(name, StringComparer.Ordinal);
}
