namespace TumbleOrbs.Sim;

/// <summary>
/// A way of playing: each time the finger is free, <see cref="Decide"/> looks at the board and starts one gesture
/// (or none). The moves all strategies share live here; each strategy orders them its own way.
/// </summary>
internal abstract class Strategy
{
    /// <summary>Game seconds between presses of SELL while balls wait to be sold.</summary>
    protected const double sellEvery = 4;

    private double lastSell = double.NegativeInfinity;
    private double lastMoney;

    public abstract string name { get; }

    public SimCounters counters { get; } = new();

    /// <summary>Money earned by sales so far (spending left out): every rise of the money total.</summary>
    public double earned { get; private set; }

    /// <summary>The game time of the latest <see cref="Watch"/>, seconds.</summary>
    protected double time { get; private set; }

    private readonly Queue<(double time, double earned)> recent = new();

    /// <summary>Since when a gun has been affordable (the money covers it and a bottom slot is free); null while not.</summary>
    private double? affordableSince;

    /// <summary>Seconds of sales the income rate is taken over.</summary>
    public const double incomeWindow = 120;

    /// <summary>Money earned per minute over the last <see cref="incomeWindow"/> seconds (0 before a full window).</summary>
    public double incomePerMinute
    {
        get
        {
            if (recent.Count < 2 || time - recent.Peek().time < incomeWindow * 0.99)
            {
                return 0;
            }
            var (t0, e0) = recent.Peek();
            return (earned - e0) / (time - t0) * 60;
        }
    }

    /// <summary>
    /// The game was closed and opened again. The money counted on from the last the player saw: what the game had not
    /// stored yet is lost, and money the game gave at the start (earnings while closed, a daily reward) is earned.
    /// </summary>
    public void Reopened() => affordableSince = null;

    /// <summary>Called after every frame with the board as it stands: keeps the money earned and the income rate.</summary>
    public void Watch(BoardView view, double now)
    {
        var money = view.money;
        if (money > lastMoney)
        {
            earned += money - lastMoney;
        }
        lastMoney = money;
        time = now;
        if (view.level != null && money >= view.gunPrice && view.FirstEmptySlot() >= 0)
        {
            affordableSince ??= now;
        }
        else
        {
            affordableSince = null;
        }
        recent.Enqueue((now, earned));
        while (recent.Count > 2 && now - recent.Peek().time > incomeWindow)
        {
            recent.Dequeue();
        }
    }

    /// <summary>Starts the next gesture, if any; <paramref name="now"/> is the game time, seconds.</summary>
    public abstract void Decide(BoardView view, Finger finger, double now);

    /// <param name="goalMinutes">For "goal": it stops buying once its income would reach the goal within this many minutes.</param>
    /// <param name="seed">The run's seed: a persona draws its looks and choices from a source seeded by it.</param>
    public static Strategy Create(string name, double goalMinutes = GoalStrategy.defaultMinutes, int seed = 1) => name switch
    {
        "greedy" => new GreedyStrategy(),
        "saver" => new SaverStrategy(),
        "goal" => new GoalStrategy(goalMinutes),
        "stress" => new StressStrategy(),
        "late" => new LateStrategy(),
        "showcase" => new ShowcaseStrategy(),
        _ when Persona.Known().TryGetValue(name, out var persona) => new PersonaStrategy(persona, seed),
        _ => throw new ArgumentException($"unknown strategy '{name}' ({string.Join(", ", builtIn)} or a persona: {string.Join(", ", Persona.Known().Keys)})"),
    };

    /// <summary>The bots written in code; every other strategy name is a persona's.</summary>
    public static readonly string[] builtIn = ["greedy", "saver", "goal", "stress", "late", "showcase"];

    /// <summary>The ways of playing a sweep runs by default.</summary>
    public static readonly string[] names = ["greedy", "saver"];

    /// <summary>Every strategy, the loads last.</summary>
    public static readonly string[] allNames = ["greedy", "saver", "goal", "stress", "late"];

    /// <summary>
    /// The rate-us dialog covers the board after a merge of higher guns: a player waits for its "maybe later" button
    /// and presses it, then takes a moment before the next gesture (the game lets no press through in the first
    /// 0.3 s after a dialog closes). True while the dialog is up (nothing else can be done then).
    /// </summary>
    /// <summary>Frames the bot rests after closing a dialog: over 0.4 s at the shortest frame the runs use.</summary>
    private const int afterDialogFrames = 40;

    protected static bool AnswerDialog(BoardView view, Finger finger)
    {
        if (!view.rateUsOpen)
        {
            return false;
        }
        if (view.maybeLaterButton is { } at)
        {
            finger.Click(at);
            finger.Rest(afterDialogFrames);
        }
        return true;
    }

    protected bool TakeGift(BoardView view, Finger finger)
    {
        if (!view.giftOffered)
        {
            return false;
        }
        finger.Click(view.giftButton);
        counters.gifts++;
        return true;
    }

    /// <summary>Presses BUY GUN when a bottom slot is free and the money covers the price; records the level bought.</summary>
    protected bool Buy(BoardView view, Finger finger)
    {
        var slot = view.FirstEmptySlot();
        if (slot < 0 || view.money < view.gunPrice)
        {
            return false;
        }
        var bought = view.level!.gunsCreateLevels;
        var price = view.gunPrice;
        var since = affordableSince;
        var pressed = time;
        finger.Click(view.buyButton);
        finger.Then(() =>
        {
            var (l, _) = view.Slot(slot);
            if (view.level!.gunsCreateLevels > bought && l >= 0)
            {
                counters.purchases++;
                if (since is double from)
                {
                    counters.affordWaits.Add(Math.Max(0, pressed - from));
                }
                counters.boughtLevels.Add(l);
                counters.spentOnGuns += price;
            }
        });
        return true;
    }

    /// <summary>Drags one gun onto another of its level (a bottom gun onto a board gun first).</summary>
    protected bool Merge(BoardView view, Finger finger)
    {
        var guns = view.Guns();
        for (var i = 0; i < guns.Count; i++)
        {
            for (var j = 0; j < guns.Count; j++)
            {
                var (li, ati, boardI) = guns[i];
                var (lj, atj, boardJ) = guns[j];
                // Bottom onto board first, then board onto board, then bottom onto bottom.
                if (i == j || li != lj || li >= BoardView.topLevel || (boardI && !boardJ))
                {
                    continue;
                }
                var before = guns.Count;
                finger.Drag(ati, atj);
                finger.Then(() =>
                {
                    if (view.Guns().Count == before - 1)
                    {
                        counters.merges++;
                        counters.mergeTimes.Add(time);
                    }
                });
                return true;
            }
        }
        return false;
    }

    /// <summary>Drags a bottom gun onto a free open board slot.</summary>
    protected static bool Place(BoardView view, Finger finger)
    {
        var free = view.FirstFreeBoard();
        if (free < 0)
        {
            return false;
        }
        for (var i = 0; i < view.slotCount; i++)
        {
            var (l, at) = view.Slot(i);
            if (l >= 0)
            {
                finger.Drag(at, view.Board(free).at);
                return true;
            }
        }
        return false;
    }

    /// <summary>Rests on the next locked board slot when the money covers its price (the first one is free).</summary>
    protected bool OpenSlot(BoardView view, Finger finger)
    {
        var locked = view.FirstLocked();
        if (locked < 0)
        {
            return false;
        }
        var b = view.Board(locked);
        if (view.money < b.price)
        {
            return false;
        }
        finger.Hold(b.at, 3);
        finger.Then(() =>
        {
            if (view.Board(locked).open)
            {
                counters.slotsOpened++;
                counters.spentOnSlots += b.price;
            }
        });
        return true;
    }

    protected bool Sell(BoardView view, Finger finger, double now)
    {
        if (view.pendingSale <= 0 || now - lastSell < sellEvery)
        {
            return false;
        }
        lastSell = now;
        finger.Click(view.sellButton);
        return true;
    }
}
