namespace TumbleOrbs.Game.Services;

/// <summary>The server's tables; the value's name is sent as text.</summary>
public enum Enum_TableName
{
    blank = 0,
    tumbleorbs_app_opening = 1,
    tumbleorbs_game_playing = 2,
    tumbleorbs_ads_showing = 3,
    tumbleorbs_rate_us = 4,
}
