namespace TumbleOrbs.Sim;

/// <summary>
/// Plays like greedy until its income would reach the next-map goal within a set number of minutes; from then on
/// it buys nothing (guns or slots) and saves, still merging, placing, taking gifts and selling. It measures whether
/// a player can reach the next map, not how a bot spends. It buys again should the income fall back.
/// </summary>
internal sealed class GoalStrategy : Strategy
{
    /// <summary>The default horizon, minutes.</summary>
    public const double defaultMinutes = 10;

    private readonly double minutes;

    public GoalStrategy(double minutes) => this.minutes = minutes;

    public override string name => "goal";

    /// <summary>True while the income would cover what is missing to the goal within the horizon.</summary>
    public bool saving { get; private set; }

    public override void Decide(BoardView view, Finger finger, double now)
    {
        var missing = view.nextMapMoney - view.money;
        var income = incomePerMinute;
        saving = missing <= 0 || (income > 0 && missing / income <= minutes);
        _ = AnswerDialog(view, finger)
            || TakeGift(view, finger)
            || Merge(view, finger)
            || Place(view, finger)
            || (!saving && Buy(view, finger))
            || (!saving && view.FirstFreeBoard() < 0 && OpenSlot(view, finger))
            || Sell(view, finger, now);
    }
}
