namespace TumbleOrbs.Balance;

/// <summary>
/// A value for each of some ball kinds, written in an economy's JSON form as an object keyed by the kinds' short
/// names ("normal", "split3", "split4", "gems", "smile", "gold", "increase"), always with every kind of its table.
/// </summary>
public sealed class KindTable<T>
{
    private readonly T[] entries;

    public KindTable(IReadOnlyList<EnumBallType> kinds, IReadOnlyList<T> values)
    {
        if (kinds.Count != values.Count)
        {
            throw new ArgumentException("one value per kind", nameof(values));
        }
        this.kinds = kinds;
        entries = values.ToArray();
    }

    /// <summary>The kinds of the table, in the order the JSON form writes them.</summary>
    public IReadOnlyList<EnumBallType> kinds { get; }

    /// <summary>The values in the order of <see cref="kinds"/>.</summary>
    public IReadOnlyList<T> values => entries;

    /// <summary>The value of <paramref name="kind"/>; <paramref name="fallback"/> for a kind the table does not hold.</summary>
    public T Of(EnumBallType kind, T fallback)
    {
        var i = IndexOf(kind);
        return i < 0 ? fallback : entries[i];
    }

    public int IndexOf(EnumBallType kind)
    {
        for (var i = 0; i < kinds.Count; i++)
        {
            if (kinds[i] == kind)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>The kinds' short names and the kinds each table of an economy holds.</summary>
public static class KindTable
{
    public static readonly EnumBallType[] giftKinds =
        [EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems, EnumBallType.BallSmile, EnumBallType.BallGold];

    public static readonly EnumBallType[] splitKinds =
        [EnumBallType.BallNormal, EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems, EnumBallType.BallSmile, EnumBallType.BallGold];

    public static readonly EnumBallType[] moneyKinds =
        [EnumBallType.BallNormal, EnumBallType.BallSplit3, EnumBallType.BallSplit4, EnumBallType.BallGems, EnumBallType.BallSmile, EnumBallType.BallGold, EnumBallType.BallIncresase];

    public static string ShortName(EnumBallType kind) => kind switch
    {
        EnumBallType.BallNormal => "normal",
        EnumBallType.BallSplit3 => "split3",
        EnumBallType.BallSplit4 => "split4",
        EnumBallType.BallGems => "gems",
        EnumBallType.BallSmile => "smile",
        EnumBallType.BallGold => "gold",
        EnumBallType.BallIncresase => "increase",
        _ => kind.ToString(),
    };
}
