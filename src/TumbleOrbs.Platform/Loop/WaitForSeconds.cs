namespace TumbleOrbs.Platform.Loop;

/// <summary>Yielded by a waiting routine: resume once this many seconds of frame time have passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
