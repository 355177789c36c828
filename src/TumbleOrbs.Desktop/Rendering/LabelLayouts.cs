using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// The text layouts of one renderer's labels. A label keeps its layout on itself (<see cref="TextLabel.hostCache"/>),
/// so a frame of a thousand numbers finds them without look-ups; text from any other source is keyed here. Layouts
/// of labels that are gone are taken back by <see cref="HandOnGone"/> and serve the labels made next: the board makes
/// and drops labels all the time (every ball's number, every rising money text), and a layout holds arrays.
/// </summary>
public sealed class LabelLayouts
{
    // The labels given one of these layouts, so those of gone labels can be taken back. A set: a label another
    // renderer drew in between comes back here without being listed twice.
    private readonly HashSet<TextLabel> laidOut = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, TextLayout> others = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> gone = new();
    private readonly Stack<TextLayout> spare = new();

    /// <summary>Layouts taken back from gone labels and not yet handed on.</summary>
    public int spareCount => spare.Count;

    /// <summary><paramref name="source"/>'s layout of <paramref name="text"/> in <paramref name="set"/>, laid out again only when either changed.</summary>
    public TextLayout For(Component source, string text, GlyphSet set)
    {
        TextLayout? layout;
        if (source is TextLabel label)
        {
            layout = label.hostCache as TextLayout;
            if (layout == null || !ReferenceEquals(layout.owner, this))
            {
                layout = Take();
                label.hostCache = layout;
                laidOut.Add(label);
            }
        }
        else if (!others.TryGetValue(source, out layout))
        {
            layout = Take();
            others.Add(source, layout);
        }
        if (!layout.Matches(text, set))
        {
            layout.Build(text, set);
        }
        return layout;
    }

    /// <summary>Takes back the layouts of destroyed labels (a few times a second is enough).</summary>
    public void HandOnGone()
    {
        gone.Clear();
        foreach (var label in laidOut)
        {
            if (label.isDestroyed)
            {
                gone.Add(label);
            }
        }
        foreach (var source in gone)
        {
            var label = (TextLabel)source;
            laidOut.Remove(label);
            if (label.hostCache is TextLayout layout && ReferenceEquals(layout.owner, this))
            {
                label.hostCache = null;
                Give(layout);
            }
        }
        gone.Clear();
        foreach (var source in others.Keys)
        {
            if (source.isDestroyed)
            {
                gone.Add(source);
            }
        }
        foreach (var source in gone)
        {
            if (others.Remove(source, out var layout))
            {
                Give(layout);
            }
        }
    }

    private TextLayout Take()
    {
        var layout = spare.Count > 0 ? spare.Pop() : new TextLayout();
        layout.owner = this;
        return layout;
    }

    private void Give(TextLayout layout)
    {
        layout.Forget();
        spare.Push(layout);
    }
}
