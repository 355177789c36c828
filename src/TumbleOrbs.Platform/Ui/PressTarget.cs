namespace TumbleOrbs.Platform.Ui;

/// <summary>Where a press of the pointer belongs, decided once by the interface layer when the button goes down.</summary>
public enum PressTarget
{
    /// <summary>Nobody's: it began just after a dialog or panel closed (the second half of a double click), or no press yet.</summary>
    None = 0,

    /// <summary>The interface: it began over an element that blocks the board (a button, a slot, a dialog's backdrop).</summary>
    Interface = 1,

    /// <summary>The board: nothing of the interface lay under the press point.</summary>
    Board = 2,
}
