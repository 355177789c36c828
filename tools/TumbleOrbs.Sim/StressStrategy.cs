using TumbleOrbs.Platform.Input;

namespace TumbleOrbs.Sim;

/// <summary>
/// Not a way to play but a load: plays greedy with the developer keys held for money, buys level-10 guns with the
/// digit key and keeps asking for gifts of gem and gold balls, so the board fills far beyond what a session reaches. It measures the simulator's speed at a
/// full board.
/// </summary>
internal sealed class StressStrategy : Strategy
{
    private double lastBalls = double.NegativeInfinity;

    public override string name => "stress";

    public override void Decide(BoardView view, Finger finger, double now)
    {
        if (now - lastBalls >= 1)
        {
            lastBalls = now;
            finger.Key(Key.E, 30);
            finger.Key(Key.J, 1);
            finger.Key(Key.G, 1);
            if (view.FirstEmptySlot() >= 0)
            {
                // A level-10 gun at the current price.
                finger.Key(Key.Alpha0, 1);
            }
            return;
        }
        _ = AnswerDialog(view, finger)
            || Place(view, finger)
            || Buy(view, finger)
            || (view.FirstFreeBoard() < 0 && OpenSlot(view, finger));
    }
}
