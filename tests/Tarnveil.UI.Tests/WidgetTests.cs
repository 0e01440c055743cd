/*
 * Checks the behaviour of buttons, progress bars, text fields and picture loaders through their
 * public properties and, where needed, simulated taps. Buttons and bars come from TestPackage,
 * while text fields and the loader are created directly. The text expectations rely on the fixed
 * metrics of UiTestRoot, where a narrow character is half the font size wide and a wide one is the
 * full size.
 */
using System.Text;

namespace Tarnveil.UI.Tests;

public class WidgetTests
{
    /// <summary>
    /// Check flips on every click, Radio stays selected once chosen, and with ChangeStateOnClick
    /// off the selection never moves. The click event is raised three times in all three cases.
    /// </summary>
    [Theory]
    [InlineData(ButtonMode.Check, true, new[] { true, false, true })]
    [InlineData(ButtonMode.Radio, true, new[] { true, true, true })]
    [InlineData(ButtonMode.Check, false, new[] { false, false, false })]
    public void Clicks_change_selection_only_when_allowed(ButtonMode mode, bool changeState, bool[] after)
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var b = (UiButton)UiPackage.CreateObject("test", "Button");
        b.Mode = mode;
        b.ChangeStateOnClick = changeState;
        t.Root.AddChild(b);
        var clicks = 0;
        b.OnClick.Add(() => clicks++);

        var seen = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            // The button is 100x40 at the origin, so (5, 5) hits it.
            t.Tap(5, 5);
            seen.Add(b.Selected);
        }

        Assert.Equal(after, seen);
        Assert.Equal(3, clicks);
        // After release the "button" controller must rest on the page that matches the selection,
        // not on the one used while pressed.
        Assert.Equal(b.Selected ? "down" : "up", b.ButtonController!.SelectedPage);
    }

    [Fact]
    public void Button_title_comes_from_layout_and_can_be_replaced()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var paged = (UiComponent)UiPackage.CreateObject("test", "Paged");
        var ok = paged.GetChild<UiButton>("ok")!;

        // "OK" is set by the parent "Paged" on its child, since the "Button" item itself gives no
        // title text.
        Assert.Equal("OK", ok.Title);
        ok.Title = "Đồng ý";
        Assert.Equal("Đồng ý", ((UiTextField)ok.TitleObject!).Text);
    }

    /// <summary>
    /// The percentage is cut, not rounded: 0.456 gives 45%. The bar takes the same share of its
    /// full 200 units as a whole number, 91.2 becoming 91. Values above the maximum stop at 100%
    /// and 200, and a maximum of 0 gives 0% and an empty bar instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(ProgressTitleType.Percent, 1, 0.456, "45%", 91)]
    [InlineData(ProgressTitleType.ValueAndMax, 10, 3, "3/10", 60)]
    [InlineData(ProgressTitleType.Percent, 1, 2.0, "100%", 200)]
    [InlineData(ProgressTitleType.Percent, 0, 5, "0%", 0)]
    public void Progress_bar_title_and_bar_width(ProgressTitleType type, double max, double value, string title, float barWidth)
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var bar = (UiProgressBar)UiPackage.CreateObject("test", "Bar");

        bar.TitleType = type;
        bar.Max = max;
        bar.Value = value;

        Assert.Equal(title, bar.TitleText);
        Assert.Equal(barWidth, bar.GetChild("bar")!.Width);
    }

    [Fact]
    public void Text_is_normalised_to_composed_form_and_wraps_at_spaces()
    {
        using var t = new UiTestRoot();
        // Form D splits the accented vowels into a base letter and combining marks, so the input
        // holds more characters than the text that is displayed.
        var decomposed = "Tiếng Việt".Normalize(NormalizationForm.FormD);
        var tf = new UiTextField { AutoSize = AutoSizeType.Height };
        tf.FontSize = 20;
        tf.Width = 60;

        tf.Text = decomposed;

        Assert.Equal("Tiếng Việt", tf.Text);
        Assert.True(tf.Text.IsNormalized(NormalizationForm.FormC));
        Assert.Equal(2, tf.LineCount);
        // Two lines of 20 with a gap of 3. "Tiếng " fills exactly 6 x 10 = 60 units, and the space
        // at the break stays at the end of the first line.
        Assert.Equal(20 + 3 + 20, tf.Height);
        t.Root.AddChild(tf);
        Assert.Equal(["Tiếng ", "Việt"], t.Root.BuildDrawList().Commands.ToArray().Select(c => c.TextRun));
    }

    /// <summary>
    /// Without a space to break at, a line is filled up to the width and cut there. Eleven letters
    /// of 5 units split into 8 and 3, widths 40 and 15; five wide characters of 10 units split into
    /// 4 and 1, widths 40 and 10.
    /// </summary>
    [Fact]
    public void Long_words_and_wide_characters_break_inside()
    {
        using var t = new UiTestRoot();
        var tf = new UiTextField { AutoSize = AutoSizeType.Height, Width = 40 };
        tf.FontSize = 10;

        tf.Text = "abcdefghijk";
        Assert.Equal([40f, 15f], Enumerable.Range(0, tf.LineCount).Select(tf.GetLineWidth));

        tf.Text = "中文字符串";
        Assert.Equal([40f, 10f], Enumerable.Range(0, tf.LineCount).Select(tf.GetLineWidth));
    }

    [Fact]
    public void External_pictures_go_through_the_loader_class()
    {
        using var t = new UiTestRoot();
        UiObjectFactory.SetLoaderClass<IconLoader>();
        var loader = (IconLoader)UiObjectFactory.NewLoader();
        loader.AutoSize = true;

        loader.Url = "icons/sword";
        Assert.Equal((64f, 32f), (loader.Width, loader.Height));
        loader.Url = "icons/missing";
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
        loader.Url = string.Empty;

        // Changing the address frees the picture loaded before it. The failed load left no
        // texture, so moving on from it adds no "free" entry.
        Assert.Equal(["load icons/sword", "free icons/sword", "load icons/missing"], loader.Log);
    }

    private sealed class IconLoader : UiLoader
    {
        public List<string> Log { get; } = [];

        /// <summary>
        /// Reports success or failure before returning, so a test can check the result right after
        /// setting Url. The address serves as the texture key, which lets FreeExternal log what was
        /// released.
        /// </summary>
        protected override void LoadExternal()
        {
            Log.Add("load " + Url);
            if (Url.EndsWith("missing", StringComparison.Ordinal))
            {
                OnExternalLoadFailed();
            }
            else
            {
                OnExternalLoadSuccess(new UiTexture(Url, 64, 32));
            }
        }

        protected override void FreeExternal(UiTexture tex) => Log.Add("free " + tex.Key);
    }
}
