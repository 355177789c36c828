using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Sim;

/// <summary>
/// A short show of the game for its pictures (tools/shots): money from the developer keys at the start, then buying,
/// opening slots, merging as soon as two guns match (a chain of merges), a gift offered and taken, then from
/// <see cref="busyFrom"/> s level-8 guns and balls of every kind from the developer keys for a busy board, and sales.
/// </summary>
internal sealed class ShowcaseStrategy : Strategy
{
    private bool funded;
    private bool gifted;
    private double lastBalls;

    /// <summary>Game seconds from which the board is filled with gift balls every two seconds.</summary>
    public const double busyFrom = 30;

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
        // Under an economy with a small goal (--set nextMapGoal=...) the show moves on to the next map at once.
        if (view.nextMapConfirm is { } go)
        {
            finger.Click(go);
            return;
        }
        if (view.money > view.nextMapMoney && view.nextMapButton is { } next)
        {
            finger.Click(next);
            finger.Rest(30);
            return;
        }
        if (!gifted && now > 25)
        {
            gifted = true;
            finger.Key(Key.F, 1);
            return;
        }
        if (now >= busyFrom && now - lastBalls >= 2)
        {
            lastBalls = now;
            if (view.FirstEmptySlot() >= 0)
            {
                finger.Key(Key.E, 20);
                finger.Key(Key.Alpha8, 1);
            }
            finger.Key(Key.G, 1);
            finger.Key(Key.H, 1);
            finger.Key(Key.J, 1);
            return;
        }
        if (now >= busyFrom)
        {
            // Guns stay as they are and nothing is sold by hand: the board fills up.
            _ = AnswerDialog(view, finger) || Place(view, finger);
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
