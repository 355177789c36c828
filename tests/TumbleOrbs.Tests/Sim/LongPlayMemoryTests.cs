using System.Runtime.CompilerServices;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Sim;

namespace TumbleOrbs.Tests.Sim;

/// <summary>
/// A long session must let go of what it has destroyed: thousands of balls and bullets come and go in an hour, and
/// anything that keeps a reference to one after it has gone (the physics library's scratch arrays, a gun's reach
/// list, a table of contacts) keeps its whole subtree with it.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class LongPlayMemoryTests
{
    /// <summary>Every node of a ball or a bullet seen on the board, weakly, with the game time it was first seen destroyed.</summary>
    private sealed class Census
    {
        private readonly ConditionalWeakTable<SceneNode, object> seen = new();
        private readonly List<(WeakReference<SceneNode> node, double goneAt)> nodes = new();

        public void Walk(Engine engine, double time)
        {
            foreach (var r in engine.rootNodes)
            {
                Walk(r);
            }
            for (var i = 0; i < nodes.Count; i++)
            {
                if (double.IsNaN(nodes[i].goneAt) && nodes[i].node.TryGetTarget(out var n) && n.isDestroyed)
                {
                    nodes[i] = (nodes[i].node, time);
                }
            }
        }

        private void Walk(SceneNode n)
        {
            if ((n.GetComponent<BallPC>() != null || n.GetComponent<BulletPC>() != null) && !seen.TryGetValue(n, out _))
            {
                seen.Add(n, this);
                nodes.Add((new WeakReference<SceneNode>(n), double.NaN));
            }
            for (var i = 0; i < n.childCount; i++)
            {
                Walk(n.GetChild(i));
            }
        }

        /// <summary>
        /// After a full collection: how many nodes have gone, and the names of those still held that were seen
        /// destroyed before <paramref name="before"/> (what went in the last moments may still wait on a contact
        /// report of that frame).
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public (int destroyed, List<string> held) Survivors(double before)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var destroyed = 0;
            var held = new List<string>();
            foreach (var (w, goneAt) in nodes)
            {
                if (!w.TryGetTarget(out var n))
                {
                    destroyed++;
                }
                else if (n.isDestroyed && goneAt < before)
                {
                    destroyed++;
                    held.Add(n.name);
                }
            }
            return (destroyed, held);
        }
    }

    [Fact]
    public void Balls_and_bullets_destroyed_in_long_busy_play_can_all_be_collected()
    {
        // Twenty minutes of the greedy bot: the board fills, guns are bought, merged and fire all the time, balls
        // split and are sold. The check runs inside the session, with the engine and the board still alive.
        const double seconds = 20 * 60;
        var census = new Census();
        var nextWalk = 0.0;
        (int destroyed, List<string> held)? result = null;
        SimRun.Run(new SimSettings { strategy = "greedy", seed = 1, seconds = seconds, plots = false, sampleEvery = 60 }, null, (time, engine) =>
        {
            if (time >= nextWalk)
            {
                // As the window does each frame (its caches are among what could hold a node).
                engine.BuildDrawList();
                census.Walk(engine, time);
                nextWalk = time + 0.5;
            }
            if (result == null && time >= seconds - 30)
            {
                result = census.Survivors(time - 2);
            }
        });

        var (destroyed, held) = result!.Value;
        // The session was busy enough to say something: many balls and bullets came and went.
        Assert.True(destroyed > 1000, $"{destroyed} balls and bullets destroyed");
        Assert.True(held.Count == 0,
            $"{held.Count} of {destroyed} destroyed ball and bullet nodes are still held: " +
            string.Join(", ", held.GroupBy(x => x).Select(g => g.Count() + " " + g.Key)));
    }
}
