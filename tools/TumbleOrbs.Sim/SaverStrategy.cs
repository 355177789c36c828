namespace TumbleOrbs.Sim;

/// <summary>
/// Opens board slots first and takes every gift; buys a gun only to fill an open slot that no waiting gun can fill,
/// and merges equal guns.
/// </summary>
internal sealed class SaverStrategy : Strategy
{
    public override string name => "saver";

    public override void Decide(BoardView view, Finger finger, double now)
    {
        _ = AnswerDialog(view, finger)
            || TakeGift(view, finger)
            || OpenSlot(view, finger)
            || Merge(view, finger)
            || Place(view, finger)
            || (view.FirstFreeBoard() >= 0 && Buy(view, finger))
            || Sell(view, finger, now);
    }
}
