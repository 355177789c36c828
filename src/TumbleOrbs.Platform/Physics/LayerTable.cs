namespace TumbleOrbs.Platform.Physics;

/// <summary>Named physics layers (at most 16) and which of them collide; every pair collides unless switched off.</summary>
public sealed class LayerTable
{
    public const int maxLayers = 16;
    private readonly List<string> names = new() { "Default" };
    private readonly ushort[] masks = new ushort[maxLayers];

    public LayerTable()
    {
        Array.Fill(masks, ushort.MaxValue);
    }

    /// <summary>Raised when a rule changes, so live volumes can refilter.</summary>
    internal event Action? changed;

    /// <summary>The index of a layer, adding the name when it is new.</summary>
    public int NameToLayer(string name)
    {
        var i = names.IndexOf(name);
        if (i >= 0)
        {
            return i;
        }
        if (names.Count >= maxLayers)
        {
            throw new InvalidOperationException("Too many physics layers.");
        }
        names.Add(name);
        return names.Count - 1;
    }

    public string LayerToName(int layer) => layer >= 0 && layer < names.Count ? names[layer] : "";

    public void SetCollision(string a, string b, bool collide)
    {
        var la = NameToLayer(a);
        var lb = NameToLayer(b);
        Set(la, lb, collide);
        Set(lb, la, collide);
        changed?.Invoke();
    }

    private void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            masks[a] |= (ushort)(1 << b);
        }
        else
        {
            masks[a] &= (ushort)~(1 << b);
        }
    }

    public bool Collides(int a, int b) => (masks[a] & (1 << b)) != 0;

    /// <summary>The bit mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public ushort MaskOf(int layer) => masks[layer];
}
