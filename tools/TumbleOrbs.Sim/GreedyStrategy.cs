namespace TumbleOrbs.Sim;

/// <summary>Buys a gun whenever it can afford one and merges at once; opens a board slot only when a gun waits for room.</summary>
internal sealed class GreedyStrategy : Strategy
{
    public override string name => "greedy";

    public override void Decide(BoardView view, Finger finger, double now)
    {
        _ = AnswerDialog(view, finger)
            || TakeGift(view, finger)
            || Merge(view, finger)
            || Place(view, finger)
            || Buy(view, finger)
            || (view.FirstFreeBoard() < 0 && OpenSlot(view, finger))
            || Sell(view, finger, now);
    }
}
