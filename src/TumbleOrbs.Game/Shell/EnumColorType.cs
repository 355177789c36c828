namespace TumbleOrbs.Game.Shell;

/// <summary>Which palette list a colour comes from; the numeric values are compared and kept stable.</summary>
public enum EnumColorType
{
    Blank = 0,
    Ball = 1,
    GunCircle = 21,
}
