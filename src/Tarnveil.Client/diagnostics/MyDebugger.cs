/*
 * Captures engine log messages into a fixed-size ring of entries and draws them, with the frame
 * rate and some device pages, in a small immediate-mode window. OnStart sizes the ring, hooks
 * Capture to the log and joins the GUI layer; OnDestroy undoes the last two. Capture appends
 * entries and keeps the per-type counters, while DrawGui reads the same data to draw either the
 * collapsed button or the page chosen by the tabs. Both hold one lock, gate, while they touch the
 * ring, so a message logged from another thread can't move entries in the middle of a draw.
 * Entries carry a running number, which lets the selection and the detail text follow a message as
 * older ones drop out.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>Pages of the log console's expanded window.</summary>
public enum DebugType
{
    /// <summary>
    /// The numbers double as indexes: ExpandedWindow casts a tab's position to this enum, and
    /// TabRect casts the enum back to an array index. Adding or moving a page means changing
    /// PageNames and the switch in ExpandedWindow too.
    /// </summary>
    Console = 0,
    Memory = 1,
    System = 2,
    Screen = 3,
    Quality = 4,
    Environment = 5,
}

/// <summary>One captured log message.</summary>
/// <param name="time">Local time "HH:mm:ss".</param>
/// <param name="type">"Info", "Warning", "Error" or "Fatal".</param>
public readonly record struct LogData(string time, string type, string message, string stackTrace);

/// <summary>
/// The on-screen log console for testers: captures the engine log (the newest messages with time, type and
/// stack trace), shows the frame rate in a colour that warns of logged warnings and errors, and offers
/// memory, system, screen, quality and application pages. Placed in a scene; <see cref="AllowDebugging"/>
/// off makes it do nothing at all. On a desktop F12 shows or hides the window (capture goes on).
/// </summary>
public sealed class MyDebugger : Component, IGuiClient
{
    /// <summary>Longest message and stack trace kept, in characters; the rest is cut with a mark.</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>Longest line in the list and in the detail view; longer detail lines wrap.</summary>
    public const int MaxLineLength = 200;

    public static readonly UiColor Yellow = new(255, 235, 4);
    public static readonly UiColor Red = new(255, 0, 0);
    public static readonly UiColor Grey = new(128, 128, 128);
    public static readonly UiColor White = UiColor.White;

    private static readonly string[] PageNames = ["Console", "Memory", "System", "Screen", "Quality", "Environment"];

    /// <summary>
    /// OnStart reads this once to decide whether to hook the log; OnUpdate and DrawGui read it
    /// again each time. Changing it after OnStart therefore starts or stops the drawing and the
    /// frame count, but neither adds nor removes the log listener.
    /// </summary>
    public bool AllowDebugging = true;

    [StoredField]
    private int _logMaxNum = 3000;

    [StoredField]
    private DebugType _debugType = DebugType.Console;

    /// <summary>
    /// Guards the ring (_logInformations, first, count, nextSeq), the counters and the selection. A
    /// C# lock is re-entrant, so code running inside DrawGui may call Clear or the locking
    /// properties again on the same thread.
    /// </summary>
    private readonly object gate = new();
    private readonly Action<LogEntry> capture;
    private readonly CachedLabel fpsLabel = new("FPS:");
    private readonly CachedLabel infoLabel = new("Info [", "]");
    private readonly CachedLabel warningLabel = new("Warning [", "]");
    private readonly CachedLabel errorLabel = new("Error [", "]");
    private readonly CachedLabel fatalLabel = new("Fatal [", "]");
    /// <summary>
    /// Ring buffer: list position i lives in slot (first + i) modulo the length, and only the first
    /// count positions are in use. It stays empty until OnStart allocates it.
    /// </summary>
    private Entry[] _logInformations = [];
    private int first;
    private int count;
    /// <summary>
    /// Goes up by one for each stored entry and is not reset by Clear. Entries in the ring
    /// therefore have consecutive numbers, which IndexOfSeq relies on, and a number is not used
    /// again for a later message.
    /// </summary>
    private long nextSeq;
    private long selectedSeq = -1;
    /// <summary>
    /// Scratch list of the ring positions that pass the type filters, refilled on each console
    /// draw. It is as long as the ring, so every stored entry fits without allocating per frame.
    /// </summary>
    private int[] visible = [];
    private int _infoLogCount;
    private int _warningLogCount;
    private int _errorLogCount;
    private int _fatalLogCount;
    private bool _showInfoLog = true;
    private bool _showWarningLog = true;
    private bool _showErrorLog = true;
    private bool _showFatalLog = true;
    private Vector2 _scrollLogView;
    private Vector2 _scrollCurrentLogView;
    private Vector2 _scrollSystemView;
    private bool _expansion;
    private UiRect _windowRect = new(0, 0, 100, 60);
    private int _fps;
    private UiColor _fpsColor = UiColor.White;
    private int _frameNumber;
    private float _lastShowFPSTime;
    private float dpiScale = 1;
    private bool started;
    private bool hooked;
    private bool shown = true;
    /// <summary>
    /// Number of the entry that detailText and detailLines were built from; −1 before the first
    /// one. detailLines holds pairs of start and length into detailText, so line i is at 2i and 2i
    /// + 1.
    /// </summary>
    private long detailSeq = -1;
    private string detailText = string.Empty;
    private int[] detailLines = [];
    private int detailLineCount;
    private string[] systemLines = [];
    private string[] screenLines = [];
    private (float Dpi, int W, int H) screenKey;
    private string qualityLine = string.Empty;
    private (int Level, int Count, string Name) qualityKey;
    private string[] environmentLines = [];
    private readonly UiRect[] tabRects = new UiRect[PageNames.Length];

    public MyDebugger() => capture = Capture;

    /// <summary>Page to open the window on at its first frame (the desktop's --console); null keeps it collapsed.</summary>
    public static DebugType? OpenAtStart { get; set; }

    /// <summary>Messages in the list (at most the capture limit plus one).</summary>
    public int LogCount
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    public (int Info, int Warning, int Error, int Fatal) Counters
    {
        get
        {
            // One lock around all four reads gives numbers from the same moment. Entries of a
            // level that Capture doesn't name are in none of them, so the sum can be below
            // LogCount.
            lock (gate)
            {
                return (_infoLogCount, _warningLogCount, _errorLogCount, _fatalLogCount);
            }
        }
    }

    public UiColor FpsColor => _fpsColor;

    public int Fps => _fps;

    public bool Expanded => _expansion;

    public DebugType Page => _debugType;

    public UiRect WindowRect => _windowRect;

    /// <summary>Where a page's tab was drawn on the last pass of the open window (empty before).</summary>
    public UiRect TabRect(DebugType page) => tabRects[(int)page];

    public float DpiScale => dpiScale;

    /// <summary>List position of the selected message (−1: none, or it has left the list).</summary>
    public int CurrentLogIndex
    {
        get
        {
            lock (gate)
            {
                return IndexOfSeq(selectedSeq);
            }
        }
    }

    /// <summary>Whether the window is drawn (F12 on a desktop); capture does not depend on it.</summary>
    public bool Shown
    {
        get => shown;
        set => shown = value;
    }

    /// <summary>The capture limit; the list peaks one above it.</summary>
    public int LogMaxNum
    {
        get => _logMaxNum;
        set
        {
            // The arrays get their size from the limit in OnStart, so later changes are ignored;
            // otherwise Capture's check against the limit would no longer agree with the ring's
            // length. Negative values become 0, which leaves a ring of one entry.
            if (!started)
            {
                _logMaxNum = Math.Max(0, value);
            }
        }
    }

    /// <summary>The message at list position <paramref name="index"/>, oldest first.</summary>
    public LogData GetLog(int index)
    {
        lock (gate)
        {
            // A position outside the list gives the default LogData, whose strings are null rather
            // than empty. For a valid one, Full builds the stack text here, inside the lock.
            return index >= 0 && index < count ? At(index).Full : default;
        }
    }

    /// <summary>Opens the expanded window on a page, as its tabs do.</summary>
    public void Show(DebugType page)
    {
        // Works before OnStart as well: Expand then uses scale 1 and sets 600 x 360, which OnStart
        // multiplies to 900 x 540. After OnStart, Expand reaches the same 900 x 540 directly.
        Expand();
        _debugType = page;
    }

    /// <summary>Resets what the desktop sets (tests).</summary>
    public static void ResetStatics() => OpenAtStart = null;

    protected override void OnStart()
    {
        dpiScale = 1.5f;
        // Scales whatever size the window has by now: the collapsed 100 x 60 becomes 150 x 90.
        _windowRect = _windowRect with { Width = _windowRect.Width * dpiScale, Height = _windowRect.Height * dpiScale };
        // One slot more than the limit, because Capture drops the oldest entry only once the count
        // has passed the limit. The default of 3000 gives 3001 slots.
        _logInformations = new Entry[_logMaxNum + 1];
        visible = new int[_logMaxNum + 1];
        _lastShowFPSTime = Clock.RealtimeSinceStartup;
        started = true;
        if (!AllowDebugging)
        {
            return;
        }

        // Hooked only after the ring exists, since a message may arrive at once and Capture drops
        // messages while the ring has no slots.
        Log.AddListener(capture);
        hooked = true;
        GuiLayer.Add(this);
        if (OpenAtStart is { } page)
        {
            Show(page);
        }
    }

    protected override void OnUpdate()
    {
        if (!AllowDebugging)
        {
            return;
        }

        if (!Application.IsMobile && Input.GetKeyDown(KeyCode.F12))
        {
            // Only the drawing is switched; the frame count below and Capture carry on, so nothing
            // is missed while the window is hidden.
            shown = !shown;
        }

        _frameNumber++;
        var now = Clock.RealtimeSinceStartup;
        var elapsed = now - _lastShowFPSTime;
        if (elapsed >= 1f)
        {
            // Averages over the time that really passed, which is at least a second, and drops the
            // fraction: 61 frames in 1.02 s give 59.
            _fps = (int)(_frameNumber / elapsed);
            _frameNumber = 0;
            _lastShowFPSTime = now;
        }
    }

    protected override void OnDestroy()
    {
        // The listener is added only when debugging was allowed at start, and this flag remembers
        // that, so a change to AllowDebugging in between doesn't matter here.
        if (hooked)
        {
            Log.RemoveListener(capture);
            hooked = false;
        }

        GuiLayer.Remove(this);
    }

    public void DrawGui(ImmediateGui gui)
    {
        if (!AllowDebugging || !started || !shown || !Enabled)
        {
            return;
        }

        var s = dpiScale;
        gui.FontSize = 12 * s;
        gui.Spacing = 2 * s;
        gui.Padding = 3 * s;
        // Held for the whole pass, so the positions collected in visible stay valid until the rows
        // are drawn. Other threads that log wait in Capture until the pass ends, so slow work on a
        // page delays them too.
        lock (gate)
        {
            // The rectangle that comes back is stored and passed in again on the next pass, so a
            // change made by the window call persists. Expanding and collapsing replace only the
            // width and height and leave the position alone.
            _windowRect = gui.BeginWindow(0, _windowRect, "DEBUGGER", 20 * s);
            if (_expansion)
            {
                ExpandedWindow(gui, s);
            }
            else if (gui.Button(fpsLabel.For(_fps), _fpsColor, 80 * s, 30 * s))
            {
                Expand();
            }

            gui.EndWindow();
        }
    }

    private void Expand()
    {
        _expansion = true;
        _windowRect = _windowRect with { Width = 600 * dpiScale, Height = 360 * dpiScale };
    }

    private void ExpandedWindow(ImmediateGui gui, float s)
    {
        gui.BeginHorizontal();
        if (gui.Button(fpsLabel.For(_fps), _fpsColor, 0, 30 * s))
        {
            // Takes effect after the row of tabs is finished: the tabs are still laid out so that
            // BeginHorizontal gets its EndHorizontal, and then the check below skips the page.
            _expansion = false;
            _windowRect = _windowRect with { Width = 100 * s, Height = 60 * s };
        }

        for (var i = 0; i < PageNames.Length; i++)
        {
            var pressed = gui.Button(PageNames[i], (int)_debugType == i ? White : Grey, 0, 30 * s);
            // Must be read straight after the button, before another control is laid out, because
            // it reports the latest control's rectangle.
            tabRects[i] = gui.LastRect;
            if (pressed)
            {
                _debugType = (DebugType)i;
            }
        }

        gui.EndHorizontal();
        if (!_expansion)
        {
            return;
        }

        switch (_debugType)
        {
            case DebugType.Console:
                ConsolePage(gui, s);
                break;
            case DebugType.Memory:
                MemoryPage(gui, s);
                break;
            case DebugType.System:
                SystemPage(gui, s);
                break;
            case DebugType.Screen:
                ScreenPage(gui, s);
                break;
            case DebugType.Quality:
                QualityPage(gui, s);
                break;
            case DebugType.Environment:
                EnvironmentPage(gui, s);
                break;
        }
    }

    private void ConsolePage(ImmediateGui gui, float s)
    {
        var row = 20 * s;
        gui.BeginHorizontal();
        if (gui.Button("Clear", White, 0, row))
        {
            // Runs before the counters and rows are laid out, so this same pass already shows an
            // empty list.
            Clear();
        }

        // The toggle's result is the filter itself; it hides rows only. Hidden messages are still
        // captured, counted and able to push older ones out of the ring.
        _showInfoLog = gui.Toggle(_showInfoLog, infoLabel.For(_infoLogCount), _showInfoLog ? White : Grey, 0, row);
        _showWarningLog = gui.Toggle(_showWarningLog, warningLabel.For(_warningLogCount), _showWarningLog ? White : Grey, 0, row);
        _showErrorLog = gui.Toggle(_showErrorLog, errorLabel.For(_errorLogCount), _showErrorLog ? White : Grey, 0, row);
        _showFatalLog = gui.Toggle(_showFatalLog, fatalLabel.For(_fatalLogCount), _showFatalLog ? White : Grey, 0, row);
        gui.EndHorizontal();

        // Only the rows in sight are laid out; the rest are empty room of the same height.
        var shownCount = 0;
        for (var i = 0; i < count; i++)
        {
            if (Passes(At(i).Data.type))
            {
                visible[shownCount++] = i;
            }
        }

        var line = 18 * s;
        var stride = line + gui.Spacing;
        gui.BeginScrollView(ref _scrollLogView, 165 * s);
        // Index of the first row in sight. At scale 1.5 a row takes 27 plus 3 of spacing, so a
        // view scrolled to 95 starts at row 3. The clamp covers a scroll position left over from a
        // longer list.
        var top = Math.Clamp((int)(gui.ViewTop / stride), 0, shownCount);
        // The two extra rows cover the partly visible ones at the top and bottom. With a stride of
        // 30 and a view 247.5 high, 8 + 2 rows are laid out, which reaches past the lower edge
        // even when the first row is half scrolled away.
        var end = Math.Min(shownCount, top + (int)(gui.ViewHeight / stride) + 2);
        gui.Space(top * stride);
        for (var k = top; k < end; k++)
        {
            ref readonly var e = ref At(visible[k]);
            var colour = ColourOf(e.Data.type);
            gui.BeginHorizontal();
            var selected = e.Seq == selectedSeq;
            // A click can only select: toggling the row that is already selected is ignored, so
            // one message stays chosen until another is picked or the list is cleared.
            if (gui.Toggle(selected, string.Empty, White, line, line) && !selected)
            {
                selectedSeq = e.Seq;
            }

            gui.Label(e.TypeLabel, colour, 0, line);
            gui.Label(e.TimeLabel, colour, 0, line);
            gui.Label(e.Line, colour, 0, line);
            gui.EndHorizontal();
        }

        // Stands in for the rows below the view, so the scroll range matches the full filtered
        // list and doesn't jump as rows enter and leave.
        gui.Space((shownCount - end) * stride);
        gui.EndScrollView();

        gui.BeginScrollView(ref _scrollCurrentLogView, 100 * s);
        // Looked up on each pass because the position shifts as older entries drop out. When the
        // selected one has gone, this is −1 and the detail view stays empty.
        var at = IndexOfSeq(selectedSeq);
        if (at >= 0)
        {
            PrepareDetail(At(at));
            var lh = gui.LineHeight;
            var lineStride = lh + gui.Spacing;
            var from = Math.Clamp((int)(gui.ViewTop / lineStride), 0, detailLineCount);
            // Same windowing as the list above, but over the wrapped lines of one message, so a
            // long stack trace costs only the lines in sight.
            var to = Math.Min(detailLineCount, from + (int)(gui.ViewHeight / lineStride) + 2);
            gui.Space(from * lineStride);
            for (var i = from; i < to; i++)
            {
                gui.Label(detailText, detailLines[2 * i], detailLines[(2 * i) + 1], White, 0, lh);
            }

            gui.Space((detailLineCount - to) * lineStride);
        }

        gui.EndScrollView();
    }

    private void MemoryPage(ImmediateGui gui, float s)
    {
        gui.Label("Memory Information", White);
        gui.BeginBox();
        gui.EndBox();
        if (gui.Button("卸载未使用的资源", White, 0, 20 * s))
        {
            // The hook is optional; without one the button only writes the log line. The gate is
            // still held here, so if the log calls its listeners on this thread, Capture enters
            // the lock a second time, which is allowed, and no row loop is running that the new
            // entry could disturb.
            Util.UnloadUnusedAssets?.Invoke();
            Log.Info("log console: unused assets unloaded");
        }

        if (gui.Button("使用GC垃圾回收", White, 0, 20 * s))
        {
            Util.CollectAllGarbage();
            Log.Info("log console: full garbage collection done");
        }
    }

    private void SystemPage(ImmediateGui gui, float s)
    {
        // Built on the first visit to the page and then kept, so these values don't change while
        // this component lives.
        if (systemLines.Length == 0)
        {
            systemLines =
            [
                "操作系统：" + SystemInfo.OperatingSystem,
                "系统内存：" + SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture) + "MB",
                "处理器：" + SystemInfo.ProcessorType,
                "处理器数量：" + SystemInfo.ProcessorCount.ToString(CultureInfo.InvariantCulture),
                "显卡：" + SystemInfo.GraphicsDeviceName,
                "显卡类型：" + SystemInfo.GraphicsDeviceType,
                "显存：" + SystemInfo.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture) + "MB",
                "显卡标识：" + SystemInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture),
                "显卡供应商：" + SystemInfo.GraphicsDeviceVendor,
                "显卡供应商标识码：" + SystemInfo.GraphicsDeviceVendorId.ToString(CultureInfo.InvariantCulture),
                "设备模式：" + SystemInfo.DeviceModel,
                "设备名称：" + SystemInfo.DeviceName,
                "设备类型：" + SystemInfo.DeviceType,
                "设备标识：" + SystemInfo.DeviceUniqueIdentifier,
            ];
            for (var i = 0; i < systemLines.Length; i++)
            {
                systemLines[i] = Clean(systemLines[i], MaxLineLength, singleLine: true);
            }
        }

        gui.Label("System Information", White);
        gui.BeginScrollView(ref _scrollSystemView, 270 * s);
        foreach (var text in systemLines)
        {
            gui.Label(text, White);
        }

        gui.EndScrollView();
    }

    private void ScreenPage(ImmediateGui gui, float s)
    {
        var key = (Engine.Screen.Dpi, Engine.Screen.Width, Engine.Screen.Height);
        // The texts are rebuilt only when the resolution or DPI differs from the last draw, so an
        // unchanged screen allocates no strings.
        if (screenLines.Length == 0 || key != screenKey)
        {
            screenKey = key;
            screenLines =
            [
                "DPI：" + Engine.Screen.Dpi.ToString(CultureInfo.InvariantCulture),
                "分辨率：" + Engine.Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Engine.Screen.Height.ToString(CultureInfo.InvariantCulture),
            ];
        }

        gui.Label("Screen Information", White);
        gui.BeginBox();
        gui.Label(screenLines[0], White);
        gui.Label(screenLines[1], White);
        gui.EndBox();
        if (gui.Button("全屏", White, 0, 20 * s))
        {
            Engine.Screen.RequestFullScreen(!Engine.Screen.FullScreen);
        }
    }

    private void QualityPage(ImmediateGui gui, float s)
    {
        gui.Label("Quality Information", White);
        gui.BeginBox();
        gui.Label(QualityLine(), White);
        gui.EndBox();
        if (gui.Button("降低一级图形质量", White, 0, 20 * s))
        {
            // The label above is already laid out, so the new level shows on the next pass, when
            // QualityLine sees a different key.
            GraphicsQuality.Level--;
        }

        if (gui.Button("提升一级图形质量", White, 0, 20 * s))
        {
            GraphicsQuality.Level++;
        }
    }

    /// <summary>"图形质量：" with the level's name, marked at the lowest and highest levels (a single level is the lowest).</summary>
    public string QualityLine()
    {
        var key = (GraphicsQuality.Level, GraphicsQuality.Count, GraphicsQuality.CurrentName);
        if (qualityLine.Length == 0 || key != qualityKey)
        {
            qualityKey = key;
            // The lowest level is tested first, so with a count of 1 the only level gets that
            // mark. With a count of 6, level 0 is marked lowest, level 5 highest and levels 1 to 4
            // get no mark.
            var suffix = key.Level == 0 ? " [最低]" : key.Level == key.Count - 1 ? " [最高]" : string.Empty;
            qualityLine = Clean("图形质量：" + key.CurrentName + suffix, MaxLineLength, singleLine: true);
        }

        return qualityLine;
    }

    private void EnvironmentPage(ImmediateGui gui, float s)
    {
        if (environmentLines.Length == 0)
        {
            environmentLines =
            [
                Clean("项目名称：" + Application.ProductName, MaxLineLength, true),
                Clean("项目版本：" + Application.Version, MaxLineLength, true),
                Clean("引擎版本：" + Application.EngineVersion, MaxLineLength, true),
                Clean("公司名称：" + Application.CompanyName, MaxLineLength, true),
            ];
        }

        gui.Label("Environment Information", White);
        gui.BeginBox();
        foreach (var text in environmentLines)
        {
            gui.Label(text, White);
        }

        gui.EndBox();
        if (gui.Button("退出程序", White, 0, 60 * s))
        {
            Application.Quit();
        }
    }

    private void Capture(LogEntry entry)
    {
        var clock = TimeOf(entry.TimeUtc);
        // Asserts are shown as "Fatal" and exceptions as "Error". Any other level gives null and
        // is stored with an empty type: it takes a slot in the ring, but no counter includes it
        // and no filter lets it through to the list.
        string? type = entry.Level switch
        {
            LogLevel.Error => "Error",
            LogLevel.Assert => "Fatal",
            LogLevel.Warning => "Warning",
            LogLevel.Info => "Info",
            LogLevel.Exception => "Error",
            _ => null,
        };
        // The text work is done before the lock is taken, so a draw or another logging thread
        // waits only for the short ring update below.
        var message = Clean(entry.Message, MaxTextLength, singleLine: false);
        // The stack's text is made when the detail view or a reader asks for it.
        var data = new LogData(clock.Time, type ?? string.Empty, message, string.Empty);
        // The list line names the subsystem like the console output does; the message itself stays as written.
        var line = FirstLine(message);
        if (entry.Channel.Length > 0)
        {
            line = ChannelPrefix(entry.Channel) + line;
        }

        var e = new Entry(data, TypeLabelOf(type), clock.Label, line, 0, entry.Stack);
        lock (gate)
        {
            if (_logInformations.Length == 0)
            {
                return;
            }

            // True only when all slots are taken, so the oldest entry makes room. With a limit of
            // 2 the ring has 3 slots: at first 0 and count 3, slot 0 is freed, first becomes 1 and
            // count 2, and the new entry goes to (1 + 2) modulo 3, slot 0 again.
            if (count > _logMaxNum)
            {
                // Takes the leaving message off its counter, so the counters describe what is in
                // the list now, not what has been logged in total.
                Count(At(0).Data.type, -1);
                _logInformations[first] = default;
                first = (first + 1) % _logInformations.Length;
                count--;
            }

            Count(type, +1);
            // The number is given inside the lock, together with the slot, so that numbers follow
            // list order without gaps even when several threads log at once.
            _logInformations[(first + count) % _logInformations.Length] = e with { Seq = nextSeq++ };
            count++;
            if (_warningLogCount > 0)
            {
                _fpsColor = Yellow;
            }

            // Checked after the warnings, so red wins over yellow when both are present. "Fatal"
            // messages don't affect the colour, and Clear sets it back to white.
            if (_errorLogCount > 0)
            {
                _fpsColor = Red;
            }
        }
    }

    private void Clear()
    {
        // Clearing the array also releases the texts and stacks the entries held. nextSeq runs on,
        // so the cached detail text can't be mistaken for that of a message captured later.
        lock (gate)
        {
            Array.Clear(_logInformations);
            first = 0;
            count = 0;
            _infoLogCount = _warningLogCount = _errorLogCount = _fatalLogCount = 0;
            selectedSeq = -1;
            _fpsColor = White;
        }
    }

    private void Count(string? type, int by)
    {
        switch (type)
        {
            case "Info":
                _infoLogCount += by;
                break;
            case "Warning":
                _warningLogCount += by;
                break;
            case "Error":
                _errorLogCount += by;
                break;
            case "Fatal":
                _fatalLogCount += by;
                break;
        }
    }

    private bool Passes(string type) => type switch
    {
        "Info" => _showInfoLog,
        "Warning" => _showWarningLog,
        "Error" => _showErrorLog,
        "Fatal" => _showFatalLog,
        _ => false,
    };

    private static UiColor ColourOf(string type) => type switch
    {
        "Fatal" or "Error" => Red,
        "Warning" => Yellow,
        _ => White,
    };

    private static string TypeLabelOf(string? type) => type switch
    {
        "Info" => "[Info] ",
        "Warning" => "[Warning] ",
        "Error" => "[Error] ",
        "Fatal" => "[Fatal] ",
        _ => "[] ",
    };

    /// <summary>
    /// Returns a reference into the ring, not a copy: once an entry is dropped or the list is
    /// cleared, it shows other content. Use it only under the gate and with an index from 0 to
    /// count − 1.
    /// </summary>
    private ref Entry At(int index) => ref _logInformations[(first + index) % _logInformations.Length];

    private int IndexOfSeq(long seq)
    {
        if (seq < 0 || count == 0)
        {
            return -1;
        }

        // Works without a search because the stored numbers are consecutive. If the oldest entry
        // is 500, number 507 is at position 7, while 498 gives −2 and counts as gone.
        var index = seq - At(0).Seq;
        return index >= 0 && index < count ? (int)index : -1;
    }

    /// <summary>Message, a blank line and the stack trace, cut into lines of at most <see cref="MaxLineLength"/>.</summary>
    private void PrepareDetail(in Entry e)
    {
        // An entry's text doesn't change once stored, so the same number means the lines are still
        // right. This keeps the stack text and the wrapping from being rebuilt on each draw.
        if (detailSeq == e.Seq)
        {
            return;
        }

        detailSeq = e.Seq;
        detailText = e.Data.message + "\r\n\r\n" + e.Full.stackTrace;
        var lines = new List<int>();
        var start = 0;
        // Runs one step past the last character so the final line is closed too. For "ab\r\ncd",
        // the break at 3 gives start 0, length 2 with the '\r' left out, and the end at 6 gives
        // start 4, length 2.
        for (var i = 0; i <= detailText.Length; i++)
        {
            var atEnd = i == detailText.Length;
            if (atEnd || detailText[i] == '\n' || i - start == MaxLineLength)
            {
                var end = i;
                if (end > start && detailText[end - 1] == '\r')
                {
                    end--;
                }

                lines.Add(start);
                lines.Add(end - start);
                // A line break is skipped, but a wrap at the length limit starts the next line
                // with the current character, so no text is lost. A break exactly at the limit
                // ends the line once and adds no empty one.
                start = !atEnd && detailText[i] == '\n' ? i + 1 : i;
            }
        }

        detailLines = [.. lines];
        detailLineCount = lines.Count / 2;
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? message : message[..end];
        // The mark comes on top of the 200 characters, and Capture may still put a channel prefix
        // in front, so a list line can be somewhat longer than the limit.
        return line.Length > MaxLineLength ? line[..MaxLineLength] + "…" : line;
    }

    /// <summary>Control characters become spaces (line breaks kept unless single-line); over-long text is cut with a mark.</summary>
    internal static string Clean(string? text, int max, bool singleLine)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var cut = text.Length > max;
        var span = cut ? text.AsSpan(0, max) : text.AsSpan();
        var needsWork = cut;
        foreach (var ch in span)
        {
            if (char.IsControl(ch) && (singleLine || (ch != '\n' && ch != '\r')))
            {
                needsWork = true;
                break;
            }
        }

        // Text that is short enough and has nothing to replace is returned as the same string, so
        // ordinary messages cost a scan but no allocation.
        if (!needsWork)
        {
            return text;
        }

        var sb = new StringBuilder(span.Length + 16);
        foreach (var ch in span)
        {
            sb.Append(char.IsControl(ch) && (singleLine || (ch != '\n' && ch != '\r')) ? ' ' : ch);
        }

        if (cut)
        {
            // Tells how much was cut: 250 characters with a maximum of 200 keep the first 200 and
            // end in " … (50 more characters)". The result is thus slightly longer than the
            // maximum.
            sb.Append(" … (").Append((text.Length - max).ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Keeps the stack object beside the finished list labels, so its text is made only when Full
    /// is read. Full doesn't store the result, so each read builds it again; PrepareDetail keeps
    /// its own copy for drawing.
    /// </summary>
    private readonly record struct Entry(LogData Data, string TypeLabel, string TimeLabel, string Line, long Seq, LogStack? Stack = null)
    {
        /// <summary>The message as captured, with its stack's text (made now if not yet).</summary>
        public LogData Full => Stack is null ? Data : Data with { stackTrace = Clean(Stack.Text, MaxTextLength, singleLine: false) };
    }

    /// <summary>A second's clock text and list label, kept while lines arrive within the same second.</summary>
    private sealed record ClockText(long Second, string Time, string Label);

    /// <summary>
    /// Shared by logging threads without the gate. The record can't change after it is made and is
    /// swapped in whole, so two threads crossing into a new second at worst both build the same
    /// text.
    /// </summary>
    private ClockText? lastClock;

    private ClockText TimeOf(DateTime utc)
    {
        var second = utc.Ticks / TimeSpan.TicksPerSecond;
        if (Volatile.Read(ref lastClock) is { } known && known.Second == second)
        {
            return known;
        }

        var time = utc.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var made = new ClockText(second, time, "[" + time + "] ");
        Volatile.Write(ref lastClock, made);
        return made;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> ChannelPrefixes = new(StringComparer.Ordinal);

    /// <summary>
    /// The cleaned prefix is made on a channel's first message and reused afterwards. Names are
    /// compared by ordinal, so spellings that differ in case get separate prefixes.
    /// </summary>
    private static string ChannelPrefix(string channel) =>
        ChannelPrefixes.GetOrAdd(channel, static c => "[" + Clean(c, 32, singleLine: true) + "] ");

    /// <summary>A prefix, a number and a suffix, rebuilt only when the number changes.</summary>
    private sealed class CachedLabel(string prefix, string suffix = "")
    {
        /// <summary>
        /// Starts at a number that no counter or frame rate here reaches, so the first call builds
        /// the text instead of returning the empty one.
        /// </summary>
        private int value = int.MinValue;
        private string text = string.Empty;

        public string For(int n)
        {
            if (n != value)
            {
                value = n;
                text = prefix + n.ToString(CultureInfo.InvariantCulture) + suffix;
            }

            return text;
        }
    }
}
