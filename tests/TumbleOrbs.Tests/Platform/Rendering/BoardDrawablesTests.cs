using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Scenes;

namespace TumbleOrbs.Tests.Platform.Rendering;

/// <summary>
/// The board drawn from its compact list of drawables must be exactly what the walk of the whole scene gives, item for
/// item and in the same order, on the busiest board the game makes, while the scene changes under it.
/// </summary>
public sealed class BoardDrawablesTests
{
    private static void AssertSameAsWalk(StressScene s, DrawList walk, int frame)
    {
        var e = s.engine;
        var compact = e.BuildDrawList().ToArray();
        walk.BuildByWalk(e.camera, e.time.interpolation, e.ui.root, e.rootNodes);
        var walked = walk.ToArray();
        Assert.True(compact.Length == walked.Length, $"frame {frame}: {compact.Length} items against the walk's {walked.Length}");
        Assert.Equal(walk.boardCount, e.drawList.boardCount);
        for (var i = 0; i < walked.Length; i++)
        {
            Assert.True(compact[i].Equals(walked[i]), $"frame {frame}, item {i}: {compact[i]} against the walk's {walked[i]}");
        }
    }

    private static List<BallPC> Balls(StressScene s)
    {
        var list = new List<BallPC>();
        foreach (var n in s.level.parentBall.childNodes)
        {
            if (n.GetComponent<BallPC>() is { } b && n.activeInHierarchy)
            {
                list.Add(b);
            }
        }
        return list;
    }

    [Fact]
    public void The_compact_board_draws_what_the_walk_draws_through_clones_destroys_hides_and_moves()
    {
        using var s = new StressScene();
        var walk = new DrawList();
        var rebuildsBefore = s.engine.drawList.boardRebuilds;
        var copied = 0;
        SceneNode? hidden = null;
        SceneNode? panel = null;
        for (var f = 0; f < 900; f++)
        {
            s.Frame();
            var balls = Balls(s);
            switch (f % 60)
            {
                case 5 when balls.Count > 2:
                    // Hide a ball, later show it again.
                    hidden = balls[1].node;
                    hidden.SetActive(false);
                    break;
                case 12 when hidden != null:
                    hidden.SetActive(true);
                    hidden = null;
                    break;
                case 18 when balls.Count > 3:
                    // Move a ball out of the pile's node to the top of the board, keeping where it is.
                    balls[2].node.SetParent(s.level.node, worldPositionStays: true);
                    break;
                case 24 when balls.Count > 0:
                    // A clone of a live ball put beside it.
                    var copy = s.engine.Instantiate(balls[0].node, s.level.parentBall);
                    copy.position = balls[0].node.position + new Vec3(0.3f, 0, 0);
                    break;
                case 30 when balls.Count > 4:
                    balls[3].node.Destroy();
                    break;
                case 36 when balls.Count > 5:
                    // New drawables on a drawn node, an order changed, a look destroyed.
                    balls[4].node.AddChild("Mark").AddComponent(new TextLabel { text = "x", fontSize = 0.2f, sortingOrder = 40 });
                    if (balls[4].node.GetComponent<SortingGroup>() is { } g)
                    {
                        g.sortingOrder += 3;
                    }
                    if (balls[5].mesh is { } look)
                    {
                        s.engine.Destroy(look);
                    }
                    break;
                case 42:
                    // The interface: a panel of it hidden, then shown.
                    panel = FirstDrawnChild(s.engine.ui.root);
                    panel?.SetActive(false);
                    break;
                case 48 when panel != null:
                    panel.SetActive(true);
                    panel = null;
                    break;
            }
            AssertSameAsWalk(s, walk, f);
            copied += s.engine.drawList.boardLastUpdate.copied;
            if (f % 60 == 30)
            {
                // Building again with nothing changed draws the same from the list it has.
                var rebuilds = s.engine.drawList.boardRebuilds;
                AssertSameAsWalk(s, walk, f);
                Assert.Equal(rebuilds, s.engine.drawList.boardRebuilds);
            }
        }
        Assert.True(s.engine.drawList.boardRebuilds > rebuildsBefore);
        // The updates copied what did not change rather than listing the whole board again.
        Assert.True(copied > 0);
    }

    private static SceneNode? FirstDrawnChild(SceneNode root)
    {
        foreach (var c in root.childNodes)
        {
            if (c.activeInHierarchy && c.childCount > 0)
            {
                return c;
            }
        }
        return null;
    }

    [Fact]
    public void A_board_standing_still_is_drawn_from_the_list_without_walking_the_scene_again()
    {
        using var s = new StressScene();
        s.Frames(120);
        var list = s.engine.BuildDrawList();
        var rebuilds = list.boardRebuilds;
        var first = list.ToArray();
        var again = s.engine.BuildDrawList().ToArray();
        Assert.Equal(rebuilds, list.boardRebuilds);
        Assert.Equal(first, again);

        // Hiding a ball and showing it again makes the list anew each time (shown again, it rejoins the physics
        // world and so is drawn at its current state, as the walk draws it too).
        var ball = Balls(s)[0].node;
        ball.SetActive(false);
        var without = s.engine.BuildDrawList().ToArray();
        Assert.Equal(rebuilds + 1, list.boardRebuilds);
        Assert.True(without.Length < first.Length);
        ball.SetActive(true);
        AssertSameAsWalk(s, new DrawList(), 120);
        Assert.Equal(first.Length, list.count);
        Assert.Equal(rebuilds + 2, list.boardRebuilds);
    }
}
