using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Desktop;

/// <summary>What the desktop host builds beside the window: the store, the HTTP client and the engine with the game's scene and its main control.</summary>
public sealed record GameParts(PrefStore store, HttpFormClient http, Engine engine, MainControl mc) : IDisposable
{
    /// <summary>The session's recording when the game runs with --record; its end is written after the last frame.</summary>
    public Replay.SessionRecording? recording { get; init; }

    public void Dispose()
    {
        http.Dispose();
        store.Dispose();
    }
}
