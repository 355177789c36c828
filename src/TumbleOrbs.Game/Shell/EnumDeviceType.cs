/*
 * Separates desktop from mobile; start-up stores Mobile for every non-Desktop device kind.
 */
namespace TumbleOrbs.Game.Shell;

public enum EnumDeviceType
{
    Blank = 0,
    Desktop = 1,
    Mobile = 2,
}
