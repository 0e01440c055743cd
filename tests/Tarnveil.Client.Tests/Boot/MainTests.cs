/*
 * Covers the entry component: its design scaling, its rule of a single instance and its reaction
 * to a resume. Each test reports a screen size first, then creates the component and reads the
 * resolution requests or static settings it left. The static instance is cleared around each test,
 * because a second live component destroys itself.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Boot;

public sealed class MainTests : IDisposable
{
    private readonly ShellTestHost shell = new();

    public MainTests() => Main.inst = null;

    public void Dispose()
    {
        Main.inst = null;
        shell.Dispose();
    }

    /// <summary>
    /// The requested height is the design's 720 and the width keeps the screen's ratio: 2340 × 720
    /// / 1080 = 1560. Successive calls ask for 1561, 1560, 1561, so each request differs from the
    /// one before. A 1280 × 720 screen gets no request.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, new int[0])]
    [InlineData(2560, 1440, new[] { 1281, 720, 1280, 720, 1281, 720 })]
    [InlineData(2340, 1080, new[] { 1561, 720, 1560, 720, 1561, 720 })]
    public void Design_content_scale_alternates_one_pixel_on_screens_larger_than_the_design(int width, int height, int[] requests)
    {
        Screen.NotifySizeChanged(width, height);
        var main = new Main();

        for (var i = 0; i < 3; i++)
        {
            main.setDesignContentScale();
        }

        Assert.Equal(requests, Screen.ResolutionRequests.SelectMany(r => new[] { r.Width, r.Height }));
        Assert.All(Screen.ResolutionRequests, r => Assert.True(r.FullScreen));
    }

    [Fact]
    public void A_second_entry_object_destroys_itself_and_changes_no_setting()
    {
        Screen.NotifySizeChanged(1600, 900);
        var first = new SceneObject("Main").AddComponent<Main>();
        Assert.Same(first, Main.inst);
        Assert.Equal(1600, AppConst.screenWidth);

        // The size changes between the two objects, so a second one that wrote its settings would
        // turn 1600 into 800.
        Screen.NotifySizeChanged(800, 600);
        var second = new SceneObject("Main (2)");
        second.AddComponent<Main>();

        Assert.True(second.IsDestroyed);
        Assert.Same(first, Main.inst);
        Assert.Equal(1600, AppConst.screenWidth);
    }

    [Fact]
    public void Resuming_from_pause_applies_the_design_scale_again()
    {
        Screen.NotifySizeChanged(2560, 1440);
        var main = new SceneObject("Main").AddComponent<Main>();
        main.setDesignContentScale();

        Application.NotifyPause(true);
        Application.NotifyPause(false);

        // Two entries mean that neither creating the component nor pausing made a request; the
        // resume made the second, continuing the alternation at 1280.
        Assert.Equal([1281, 1280], Screen.ResolutionRequests.Select(r => r.Width));
    }
}
