using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class ArabicShapingTests
{
    [Theory]
    [InlineData("\u0628", "\uFE8F")]                                   // beh alone: isolated
    [InlineData("\u0645\u062D\u0645\u062F", "\uFEE3\uFEA4\uFEE4\uFEAA")] // initial, medial, medial, final
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")]       // lam-alef after a joining letter: final ligature; meem after alef stands alone
    [InlineData("\u0644\u0627", "\uFEFB")]                               // lam-alef alone: isolated ligature
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")]             // a vowel mark does not break the join
    [InlineData("\u062F\u0628", "\uFEA9\uFE8F")]                         // dal never joins to the next letter
    [InlineData("abc", "abc")]
    public void Letters_take_their_contextual_forms(string logical, string shaped) =>
        Assert.Equal(shaped, ArabicShaper.Shape(logical));

    [Theory]
    [InlineData("abc \u0633\u0644\u0627\u0645", "abc \uFEE1\uFEFC\uFEB3")]   // Latin line: the Arabic word is reversed in place
    [InlineData("\u0633\u0644\u0627\u0645 123", "123 \uFEE1\uFEFC\uFEB3")]   // Arabic line: runs go right to left, digits keep their order
    [InlineData("(\u0633\u0644\u0627\u0645)", "(\uFEE1\uFEFC\uFEB3)")]       // brackets turn round
    [InlineData("Merhaba dünya, çağrı", "Merhaba dünya, çağrı")]
    public void Lines_are_shaped_and_reordered_for_display(string logical, string visual) =>
        Assert.Equal(visual, Bidi.Display(logical));

    [Fact]
    public void A_label_in_Arabic_is_drawn_shaped_right_to_left_with_its_colour_runs()
    {
        var h = new GuiHarness();
        h.Add(() => GUI.Label(new Rect(0, 0, 400, 30), "<color=#FF0000>\u0633\u0644\u0627\u0645</color> \u0628"));
        h.Frame();
        var runs = h.Output.Gui.Commands.Single(c => c.Kind == UiDrawKind.Text).Runs;
        // Visual order: the later word (beh) is leftmost, the red greeting on the right.
        Assert.Equal("\uFE8F \uFEE1\uFEFC\uFEB3", string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(Color.red, runs.Single(r => r.Text.Contains('\uFEFC')).Color);
        Assert.True(runs.Single(r => r.Text.Contains('\uFEFC')).X > runs.Single(r => r.Text.Contains('\uFE8F')).X);
    }
}
