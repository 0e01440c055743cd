namespace Tarnveil.UI;

/// <summary>
/// A named state switch of a component: a list of pages, one selected. Children's gears follow the
/// selected page (visibility, position, size, look).
/// </summary>
public sealed class UiController : EventDispatcher
{
    private readonly List<string> pages = [];
    private int selectedIndex = -1;

    public UiController(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public UiComponent? Parent { get; internal set; }

    public int PageCount => pages.Count;

    public int PreviousIndex { get; private set; } = -1;

    public EventListener OnChanged => GetListener(UiEvents.Changed);

    public IReadOnlyList<string> PageNames => pages;

    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            if (value < -1 || value >= pages.Count || value == selectedIndex)
            {
                return;
            }

            PreviousIndex = selectedIndex;
            selectedIndex = value;
            Parent?.ApplyController(this);
            DispatchEvent(UiEvents.Changed);
        }
    }

    /// <summary>The selected page's name, or null when none is selected; setting an unknown name does nothing.</summary>
    public string? SelectedPage
    {
        get => selectedIndex >= 0 ? pages[selectedIndex] : null;
        set
        {
            var i = value is null ? -1 : pages.IndexOf(value);
            if (i >= 0)
            {
                SelectedIndex = i;
            }
        }
    }

    public void AddPage(string name)
    {
        pages.Add(name);
        if (selectedIndex < 0)
        {
            selectedIndex = 0;
        }
    }

    public bool HasPage(string name) => pages.Contains(name);

    public int GetPageIndex(string name) => pages.IndexOf(name);

    public string GetPageName(int index) => index >= 0 && index < pages.Count ? pages[index] : string.Empty;

    /// <summary>Sets the index without notifying listeners (gears still follow).</summary>
    public void SetSelectedIndexSilently(int value)
    {
        if (value < -1 || value >= pages.Count || value == selectedIndex)
        {
            return;
        }

        PreviousIndex = selectedIndex;
        selectedIndex = value;
        Parent?.ApplyController(this);
    }
}
