/*
 * Target stages numbered from Start to End, with Blank as the default.
 */
namespace TumbleOrbs.Game.Guns;

public enum EnumTargetState
{
    Blank = 0,
    Start = 1,
    Move = 2,
    End = 3,
}
