namespace TumbleOrbs.Platform.Input;

/// <summary>The pointer's look the game asks the host for: an arrow, or a hand over what can be pressed or dragged.</summary>
public enum PointerCursor
{
    Arrow = 0,
    Hand = 1,
}
