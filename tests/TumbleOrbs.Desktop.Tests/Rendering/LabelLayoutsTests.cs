/*
 * Checks how LabelLayouts hands out text layouts: one per label, reused while the label lives and
 * passed on after it is gone. The tests compare object identity to see reuse, and read the glyphs
 * back through Laid to see that the contents belong to the right text. A headless host supplies
 * the engine, and its frame has to run between destroying a label and collecting its layout.
 */
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Desktop.Tests.Rendering;

public sealed class LabelLayoutsTests
{
    /// <summary>
    /// Turns a layout back into text: GlyphAt gives an index into the set's glyphs, whose codepoint
    /// is cast to char. The cast suits only codepoints up to 0xFFFF.
    /// </summary>
    private static string Laid(TextLayout layout, GlyphSet set) =>
        new(Enumerable.Range(0, layout.count).Select(i => (char)set.glyphs[layout.GlyphAt(i)].codepoint).ToArray());

    [Fact]
    public void A_label_keeps_its_layout_until_its_text_changes_and_a_clone_gets_one_of_its_own()
    {
        using var host = new HeadlessHost();
        var set = TextLayoutTests.Set();
        var layouts = new LabelLayouts();
        var label = host.engine.CreateRoot("Board").AddChild("Number").AddComponent(new TextLabel { text = "ab" });

        var first = layouts.For(label, label.text, set);
        Assert.Same(first, layouts.For(label, label.text, set));
        // Cloned after the label got its layout: if the copy shared it, laying out "mim" would
        // overwrite the label's own.
        var copy = host.engine.Instantiate(label);
        copy.text = "mim";
        var copied = layouts.For(copy, copy.text, set);
        label.text = "zz";

        Assert.NotSame(first, copied);
        // A changed text refills the same object, so first now reads "zz".
        Assert.Same(first, layouts.For(label, label.text, set));
        Assert.Equal("zz", Laid(first, set));
        Assert.Equal("mim", Laid(layouts.For(copy, copy.text, set), set));
    }

    [Fact]
    public void A_gone_labels_layout_serves_the_next_label_once_taken_back()
    {
        using var host = new HeadlessHost();
        var set = TextLayoutTests.Set();
        var layouts = new LabelLayouts();
        var board = host.engine.CreateRoot("Board");
        var staying = board.AddChild("Staying").AddComponent(new TextLabel { text = "ok" });
        var going = board.AddChild("Going").AddComponent(new TextLabel { text = "bye" });
        var stayingLayout = layouts.For(staying, staying.text, set);
        var goingLayout = layouts.For(going, going.text, set);

        host.engine.Destroy(going.node);
        host.Frame();
        layouts.HandOnGone();
        Assert.Equal(1, layouts.spareCount);
        // The gone label must let go of its layout, since another label is about to own it.
        Assert.Null(going.hostCache);
        var next = board.AddChild("Next").AddComponent(new TextLabel { text = "hi" });

        Assert.Same(goingLayout, layouts.For(next, next.text, set));
        Assert.Equal("hi", Laid(goingLayout, set));
        Assert.Same(stayingLayout, layouts.For(staying, staying.text, set));
        Assert.Equal("ok", Laid(stayingLayout, set));
        // The one spare went to the new label, so the count is back from 1 to 0.
        Assert.Equal(0, layouts.spareCount);
    }
}
