namespace TumbleOrbs.Game.Services;

/// <summary>A reply listener of the server sender: it takes the reply text ("" when none arrived).</summary>
public delegate void Delegate_getToServerData(string text);
