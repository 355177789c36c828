namespace TumbleOrbs.Platform.Loop;

/// <summary>The engine's clock: frame and step times in seconds, read by components through <see cref="Engine.time"/>.</summary>
public sealed class FrameTime
{
    /// <summary>The fixed physics step, seconds.</summary>
    public const float fixedStep = 0.02f;

    /// <summary>
    /// The longest frame the loop accepts, seconds: three physics steps. A longer frame is shortened to it, so a late
    /// frame never buys more than three steps of catching up and the next frame is not later for it: on a board the
    /// machine cannot hold at full speed, the whole game (pipe, gifts, timers, physics) slows down together instead of
    /// the frame rate collapsing. Frames at the screen's rate (up to about 0.023 s) are never shortened.
    /// </summary>
    public const float maxFrame = 3 * fixedStep;

    /// <summary>Time of the current frame, seconds (clamped to <see cref="maxFrame"/>).</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public double time { get; internal set; }

    /// <summary>
    /// Seconds of the host's real clock since the engine started: the frame times the host handed in, unclamped and
    /// counted while paused too. A recording keeps them, so a replay reads the same real time.
    /// </summary>
    public double realTime { get; internal set; }

    public long frameCount { get; internal set; }

    public long stepCount { get; internal set; }

    /// <summary>How far the display lies between the last two physics states (0 to 1).</summary>
    public float interpolation { get; internal set; }
}
