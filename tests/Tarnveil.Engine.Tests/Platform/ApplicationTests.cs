/*
 * Checks the process-wide Application and Screen state: quitting, pause and focus events, and
 * resolution changes with and without a backend. Tests subscribe to the static events, call the
 * Notify or request methods as a platform would, and compare what the handlers saw with the
 * resulting properties. Since that state outlives a test, it is reset both before and after each
 * one.
 */
namespace Tarnveil.Engine.Tests;

public sealed class ApplicationTests : IDisposable
{
    public ApplicationTests()
    {
        Application.Reset();
        Screen.Reset();
    }

    public void Dispose()
    {
        Application.Reset();
        Screen.Reset();
    }

    [Fact]
    public void QuitRaisesQuittingOnceEvenWhenAHandlerFails()
    {
        var calls = 0;
        // The failing handler is subscribed first on purpose: a plain multicast call would stop at
        // it and never reach the counter.
        Application.Quitting += () => throw new InvalidOperationException("handler broke");
        Application.Quitting += () => calls++;
        using var log = new LogRecorder();

        Application.Quit(3);
        // The second call must neither raise the event again nor replace exit code 3.
        Application.Quit();

        Assert.True(Application.IsQuitting);
        Assert.Equal(3, Application.ExitCode);
        Assert.Equal(1, calls);
        Assert.True(log.Contains(LogLevel.Exception, "handler broke"));
    }

    [Fact]
    public void PauseAndFocusEventsFireOnlyOnChange()
    {
        var seen = new List<string>();
        Application.PauseChanged += p => seen.Add("pause " + p);
        Application.FocusChanged += f => seen.Add("focus " + f);

        // Focus is already true after a reset, so this call is no change and raises nothing.
        Application.NotifyFocus(true);
        Application.NotifyFocus(false);
        Application.NotifyPause(true);
        Application.NotifyPause(true);
        Application.NotifyPause(false);

        Assert.Equal(["focus False", "pause True", "pause False"], seen);
        Assert.False(Application.HasFocus);
    }

    [Fact]
    public void HeadlessResolutionRequestsAreRecordedAndApplied()
    {
        var sizes = new List<(int, int)>();
        Screen.SizeChanged += (w, h) => sizes.Add((w, h));
        using var log = new LogRecorder();

        Screen.SetResolution(1279, 720, true);
        // A zero width is refused with a warning only: the size, the full-screen flag and the
        // request list keep the values of the first call.
        Screen.SetResolution(0, 720, false);

        Assert.Equal([new ResolutionRequest(1279, 720, true)], Screen.ResolutionRequests);
        Assert.Equal((1279, 720), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        Assert.Equal([(1279, 720)], sizes);
        Assert.True(log.Contains(LogLevel.Warning, "0 x 720"));
    }

    [Fact]
    public void WithABackendAttachedTheSizeChangesOnlyWhenTheBackendReportsIt()
    {
        var applied = new List<ResolutionRequest>();
        // Subscribing here is what counts as attaching a backend. From then on a request is only
        // passed along, and Width and Height wait for NotifySizeChanged.
        Screen.ResolutionRequested += applied.Add;

        Screen.SetResolution(800, 600, false);
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));

        Screen.NotifySizeChanged(800, 600);
        Assert.Equal([new ResolutionRequest(800, 600, false)], applied);
        Assert.Equal((800, 600), (Screen.Width, Screen.Height));
    }
}
