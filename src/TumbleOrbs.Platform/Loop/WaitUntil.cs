namespace TumbleOrbs.Platform.Loop;

/// <summary>Yielded by a waiting routine: resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => this.condition = condition;

    public Func<bool> condition { get; }
}
