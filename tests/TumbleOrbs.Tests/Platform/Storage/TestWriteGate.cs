using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Platform.Storage;

/// <summary>The store writer's gate as a test holds it: shut (the writer waits inside), failing (as a full disk), or open.</summary>
public sealed class TestWriteGate : IPrefWriteGate
{
    private readonly object gate = new();
    private bool held;
    private Exception? failure;

    /// <summary>Set once the writer has come to the gate with a commit.</summary>
    public ManualResetEventSlim writerArrived { get; } = new();

    public void Hold()
    {
        lock (gate)
        {
            held = true;
        }
    }

    public void Fail(Exception why)
    {
        lock (gate)
        {
            failure = why;
        }
    }

    public void Open()
    {
        lock (gate)
        {
            held = false;
            failure = null;
            Monitor.PulseAll(gate);
        }
    }

    public void BeforeCommit()
    {
        lock (gate)
        {
            writerArrived.Set();
            while (held)
            {
                Monitor.Wait(gate);
            }
            if (failure != null)
            {
                throw failure;
            }
        }
    }
}
