using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Sim;

/// <summary>
/// Not a way to play but a shortcut to the late game: it holds the developer's money key whenever the next step costs
/// more than it has, buys top-level guns with the digit key, places them and opens the board slots until every slot
/// holds a level-10 gun; then it only sells, as a player who keeps the board running does. The store it leaves is the
/// late board's save, which the benchmarks restore (see docs/benchmarks.md).
/// </summary>
internal sealed class LateStrategy : Strategy
{
    public override string name => "late";

    public override void Decide(BoardView view, Finger finger, double now)
    {
        if (AnswerDialog(view, finger))
        {
            return;
        }
        var guns = view.Guns();
        if (guns.Count(g => g.onBoard && g.gunLevel == BoardView.topLevel) == view.boardCount)
        {
            _ = Sell(view, finger, now);
            return;
        }
        if (Place(view, finger))
        {
            return;
        }
        if (view.FirstEmptySlot() >= 0 && guns.Count < view.boardCount)
        {
            if (view.money >= view.gunPrice)
            {
                // A level-10 gun at the current price.
                finger.Key(Key.Alpha0, 1);
                return;
            }
        }
        else if (view.FirstFreeBoard() < 0 && view.FirstLocked() is var locked and >= 0)
        {
            if (OpenSlot(view, finger))
            {
                return;
            }
        }
        finger.Key(Key.E, 30);
    }
}
