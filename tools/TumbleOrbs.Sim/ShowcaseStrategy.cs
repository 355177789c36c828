using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Sim;

/// <summary>
/// A short show of the game for its pictures (tools/shots): money from the developer keys at the start, then buying,
/// opening slots, merging as soon as two guns match (a chain of merges), a gift offered and taken, and sales.
/// </summary>
internal sealed class ShowcaseStrategy : Strategy
{
    private bool funded;
    private bool gifted;

    public override string name => "showcase";

    public override void Decide(BoardView view, Finger finger, double now)
    {
        if (!funded)
        {
            funded = true;
            // 100 a frame: enough for a dozen guns; Q opens a locked board slot for free.
            finger.Key(Key.E, 150);
            for (var i = 0; i < 6; i++)
            {
                finger.Key(Key.Q, 1);
            }
            return;
        }
        if (!gifted && now > 25)
        {
            gifted = true;
            finger.Key(Key.F, 1);
            return;
        }
        _ = AnswerDialog(view, finger)
            || TakeGift(view, finger)
            || Merge(view, finger)
            || Place(view, finger)
            || Buy(view, finger)
            || (view.FirstFreeBoard() < 0 && OpenSlot(view, finger))
            || Sell(view, finger, now);
    }
}
