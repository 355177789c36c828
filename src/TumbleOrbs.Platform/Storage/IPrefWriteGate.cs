namespace TumbleOrbs.Platform.Storage;

/// <summary>
/// A hook the store's writer thread passes before every commit. The game has none; tests hold it shut (the writer
/// waits inside it, as it would in a disk that never answers) or make it throw (as a full disk does), to show that
/// frames never wait on the writer and that the player is told when changes stop reaching the disk.
/// </summary>
public interface IPrefWriteGate
{
    /// <summary>Called on the writer thread before each commit; an exception counts as a failed write.</summary>
    void BeforeCommit();
}
