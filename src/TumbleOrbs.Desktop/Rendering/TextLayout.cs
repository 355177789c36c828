namespace TumbleOrbs.Desktop.Rendering;

/// <summary>
/// A text laid out once in one glyph set: which glyph goes where, in that set's pixels, lines stacked from the top.
/// Kept per label and redone only when its text or glyph set changes, so drawing never measures.
/// </summary>
public sealed class TextLayout
{
    private int[] glyphIndex = new int[16];
    private float[] penX = new float[16];
    private int[] lineOf = new int[16];
    private float[] lineWidths = new float[2];

    /// <summary>The text this layout was made from (compared by reference: a new string is a new layout).</summary>
    public string text { get; private set; } = "";

    /// <summary>The layouts it belongs to (a label keeps the layout of the renderer that drew it last).</summary>
    internal LabelLayouts? owner { get; set; }

    public GlyphSet? set { get; private set; }

    /// <summary>The stamp this text was last drawn from (see <see cref="TextStamps"/>); dropped when the text is laid out again.</summary>
    internal TextStamps.Stamp? stamp { get; set; }

    /// <summary>The stamps' frame since which this text has been asked for in one style (0: not yet since it was laid out).</summary>
    internal long steadySince { get; set; }

    /// <summary>That style: the paint and the outline.</summary>
    internal ulong stampStyle { get; set; }
    public int count { get; private set; }
    public int lineCount { get; private set; }

    /// <summary>The widest line, pixels of the set.</summary>
    public float width { get; private set; }

    public int GlyphAt(int i) => glyphIndex[i];
    public float PenX(int i) => penX[i];
    public int LineOf(int i) => lineOf[i];
    public float LineWidth(int line) => lineWidths[line];

    public bool Matches(string s, GlyphSet g) => ReferenceEquals(text, s) && ReferenceEquals(set, g);

    /// <summary>Lets go of the text and glyph set (the arrays stay for the next text laid out here).</summary>
    public void Forget()
    {
        text = "";
        set = null;
        stamp = null;
        steadySince = 0;
        count = 0;
        lineCount = 0;
    }

    public void Build(string s, GlyphSet g)
    {
        text = s;
        set = g;
        stamp = null;
        steadySince = 0;
        if (glyphIndex.Length < s.Length)
        {
            var n = Math.Max(s.Length, glyphIndex.Length * 2);
            glyphIndex = new int[n];
            penX = new float[n];
            lineOf = new int[n];
        }
        count = 0;
        lineCount = 1;
        width = 0;
        float x = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r')
            {
                continue;
            }
            if (c == '\n')
            {
                EndLine(x);
                lineCount++;
                x = 0;
                continue;
            }
            var gi = g.IndexOf(c);
            glyphIndex[count] = gi;
            penX[count] = x;
            lineOf[count] = lineCount - 1;
            count++;
            x += g.glyphs[gi].advanceX;
        }
        EndLine(x);
    }

    private void EndLine(float x)
    {
        if (lineWidths.Length < lineCount)
        {
            Array.Resize(ref lineWidths, lineCount * 2);
        }
        lineWidths[lineCount - 1] = x;
        width = MathF.Max(width, x);
    }
}
