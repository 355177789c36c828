namespace TumbleOrbs.Platform.Ui;

/// <summary>A panel that takes all its buttons' clicks through one operation, by the index bound to each button.</summary>
public interface IButtonPanel
{
    void buttonClickedIndex(int index);
}
