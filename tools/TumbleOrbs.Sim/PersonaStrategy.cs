namespace TumbleOrbs.Sim;

/// <summary>
/// Plays as a <see cref="Persona"/> does: it looks at the game now and then, does a few things in a row at a human
/// pace while it looks (answers a dialog after a while, takes a gift it sees, merges, places, spends, now and then
/// presses SELL), then looks away until its next look. Its draws come from a source of its own seeded by the run's
/// seed, so a run repeats.
/// </summary>
internal sealed class PersonaStrategy : Strategy
{
    private readonly Random random;
    private double nextAt;
    private bool looking;
    private int gestures;
    private bool sellThisLook;
    private double? dialogAnswerAt;
    private double ignoreGiftUntil = double.NegativeInfinity;

    public PersonaStrategy(Persona persona, int seed)
    {
        this.persona = persona;
        // A source apart from the game's, so the persona's draws never shift the game's own.
        random = new Random(unchecked(seed * 7919 + 104729));
        nextAt = Draw(persona.lookEvery) * random.NextDouble();
    }

    public Persona persona { get; }

    public override string name => persona.name;

    /// <summary>Looks begun so far.</summary>
    public int looks { get; private set; }

    private double Draw((double lo, double hi) span) => span.lo + (span.hi - span.lo) * random.NextDouble();

    public override void Decide(BoardView view, Finger finger, double now)
    {
        if (now < nextAt)
        {
            return;
        }
        if (view.rateUsOpen)
        {
            // The dialog stays up a while before the persona answers it (it may be read, or ignored for a moment).
            dialogAnswerAt ??= now + Draw(persona.dialogSeconds);
            if (now < dialogAnswerAt)
            {
                nextAt = dialogAnswerAt.Value;
                return;
            }
            AnswerDialog(view, finger);
            dialogAnswerAt = null;
            nextAt = now + Draw(persona.gestureGap);
            return;
        }
        if (!looking)
        {
            looking = true;
            gestures = 0;
            looks++;
            sellThisLook = random.NextDouble() < persona.sellChance;
        }
        if (gestures < persona.gesturesPerLook && Act(view, finger, now))
        {
            gestures++;
            nextAt = now + Draw(persona.gestureGap);
            return;
        }
        looking = false;
        nextAt = now + Draw(persona.lookEvery);
    }

    private bool Act(BoardView view, Finger finger, double now)
    {
        if (view.giftOffered && now >= ignoreGiftUntil)
        {
            if (random.NextDouble() < persona.giftChance)
            {
                return TakeGift(view, finger);
            }
            // Passed over: this offer stays declined while it lasts.
            ignoreGiftUntil = now + (view.level?.mc.economy.giftOfferSeconds ?? 15);
        }
        var mergeNow = persona.merge == "atOnce" || view.FirstEmptySlot() < 0;
        if (mergeNow && Merge(view, finger))
        {
            return true;
        }
        if (Place(view, finger) || Spend(view, finger))
        {
            return true;
        }
        if (sellThisLook && Sell(view, finger, now))
        {
            sellThisLook = false;
            return true;
        }
        return false;
    }

    private bool Spend(BoardView view, Finger finger)
    {
        switch (persona.spend)
        {
            case "slotFirst":
                return OpenSlot(view, finger) || Buy(view, finger);
            case "gunFirst":
                return Buy(view, finger) || (view.FirstFreeBoard() < 0 && OpenSlot(view, finger));
            case "cheapest":
                var locked = view.FirstLocked();
                var slotPrice = locked < 0 ? int.MaxValue : view.Board(locked).price;
                return slotPrice <= view.gunPrice
                    ? OpenSlot(view, finger) || Buy(view, finger)
                    : Buy(view, finger) || OpenSlot(view, finger);
            default:
                if (OpenSlot(view, finger))
                {
                    return true;
                }
                var next = view.FirstLocked();
                var missing = next < 0 ? double.PositiveInfinity : view.Board(next).price - view.money;
                var saving = incomePerMinute > 0 && missing / incomePerMinute <= persona.saveForSlotMinutes;
                return !saving && Buy(view, finger);
        }
    }
}
