/*
 * Checks that RawBoard's Separate and Shared circle layouts, both copied from one stress scene's
 * world, agree before and after 20 steps. Fixture totals are compared first, then body counts and
 * the touching pairs that TouchingSensorPairs extracts from each world.
 */
using nkast.Aether.Physics2D.Dynamics;
using TumbleOrbs.Bench;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Tests.Bench;

/// <summary>The stress bench's two raw layouts of the same state hold the same bodies and meet the same pairs. Nothing here measures time.</summary>
public sealed class CircleLayoutTests
{
    private static HashSet<string> TouchingSensorPairs(World w)
    {
        // Pairs are keyed by position in BodyList because the two worlds hold different Body
        // objects, so matching results depend on both lists keeping the same order. The smaller
        // index goes first and the set drops repeats: bodies 7 and 3 give "3-7" once, however many
        // of their fixtures touch.
        var pairs = new HashSet<string>();
        var index = new Dictionary<Body, int>();
        foreach (var b in w.BodyList)
        {
            index[b] = index.Count;
        }
        // The contact list is circular with ContactList as its head, so the walk ends on returning
        // there.
        for (var c = w.ContactManager.ContactList.Next; c != w.ContactManager.ContactList; c = c.Next)
        {
            // Contacts between two solid fixtures on dynamic bodies are left out.
            if (c.IsTouching && (c.FixtureA.IsSensor || c.FixtureB.IsSensor || c.FixtureA.Body.BodyType != BodyType.Dynamic || c.FixtureB.Body.BodyType != BodyType.Dynamic))
            {
                var a = index[c.FixtureA.Body];
                var b = index[c.FixtureB.Body];
                pairs.Add(Math.Min(a, b) + "-" + Math.Max(a, b));
            }
        }
        return pairs;
    }

    [Fact]
    public void One_circle_per_ball_and_two_give_the_same_bodies_and_touching_pairs()
    {
        using var scene = StressScene.AtFrame(150 * 60);
        var world = StressBench.WorldOf(scene);
        var separate = RawBoard.FreshCopyOf(world, StressBench.PushesOf(scene), RawBoard.CircleLayout.Separate);
        var shared = RawBoard.FreshCopyOf(world, StressBench.PushesOf(scene), RawBoard.CircleLayout.Shared);
        var balls = scene.Count().balls;
        Assert.True(balls > 40, $"{balls} balls");
        int Fixtures(World w) => w.BodyList.Sum(b => b.FixtureList.Count);
        // Separate carries one extra fixture per ball.
        Assert.Equal(Fixtures(shared.world) + balls, Fixtures(separate.world));
        for (var i = 0; i < 20; i++)
        {
            separate.Step();
            shared.Step();
        }
        Assert.Equal(separate.world.BodyList.Count, shared.world.BodyList.Count);
        // Sorted, since a set promises no enumeration order.
        Assert.Equal(TouchingSensorPairs(separate.world).Order(), TouchingSensorPairs(shared.world).Order());
    }
}
