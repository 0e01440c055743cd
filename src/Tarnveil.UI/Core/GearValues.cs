using System.Numerics;

namespace Tarnveil.UI;

/// <summary>Per-page values of one property with a default for pages without their own value.</summary>
internal abstract class GearValues(UiController controller)
{
    private readonly Dictionary<int, Vector2> values = [];

    public UiController Controller { get; } = controller;

    public Vector2 Default { get; set; }

    public void SetValue(int page, Vector2 v) => values[page] = v;

    public void Apply(UiObject owner, UiController changed)
    {
        if (changed != Controller)
        {
            return;
        }

        Write(owner, values.TryGetValue(Controller.SelectedIndex, out var v) ? v : Default);
    }

    /// <summary>Remembers a value set from outside as the value of the current page.</summary>
    public void UpdateState(UiObject owner)
    {
        var v = Read(owner);
        if (values.ContainsKey(Controller.SelectedIndex))
        {
            values[Controller.SelectedIndex] = v;
        }
        else
        {
            Default = v;
        }
    }

    protected abstract Vector2 Read(UiObject owner);

    protected abstract void Write(UiObject owner, Vector2 v);
}
