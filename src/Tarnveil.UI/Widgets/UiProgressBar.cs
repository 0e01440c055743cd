/*
 * Maps a value within a range to the size of optional child bars and to a title text. OnConstruct
 * finds the children and records their full sizes; afterwards setters, tween steps and resizes all
 * go through Update. Update works from the recorded full sizes, not the current ones, so rounding
 * does not build up.
 */
using Tarnveil.Engine;
using System.Globalization;

namespace Tarnveil.UI;

/// <summary>
/// A bar with a value between <see cref="Min"/> and <see cref="Max"/>: the child "bar" is widened (and
/// "bar_v" heightened) in proportion, the child "title" shows the value as <see cref="TitleType"/> says.
/// </summary>
public class UiProgressBar : UiComponent
{
    private double min;
    private double max = 100;
    private double value = 50;
    private ProgressTitleType titleType;
    /// <summary>
    /// Bar sizes at 100 percent, moved along with the component's own size.
    /// </summary>
    private float barMaxWidth;
    private float barMaxHeight;
    private float barStartX;
    private UiObject? bar;
    private UiObject? barV;
    private UiObject? title;
    private UiTween? valueTween;

    public double Min
    {
        get => min;
        set
        {
            min = value;
            Update();
        }
    }

    public double Max
    {
        get => max;
        set
        {
            max = value;
            Update();
        }
    }

    public double Value
    {
        get => value;
        set
        {
            // A direct assignment wins over a running tween, which would otherwise overwrite it on
            // its next step.
            valueTween?.Kill();
            valueTween = null;
            this.value = value;
            Update();
        }
    }

    public ProgressTitleType TitleType
    {
        get => titleType;
        set
        {
            titleType = value;
            Update();
        }
    }

    /// <summary>The shown title (for tests and tools).</summary>
    public string TitleText => title switch
    {
        UiTextField t => t.Text,
        UiLabel l => l.Title,
        _ => FormatTitle(),
    };

    public UiTween TweenValue(double target, float duration)
    {
        // The new tween starts from the value reached so far, so replacing a running one causes no
        // jump.
        valueTween?.Kill();
        var from = value;
        valueTween = UiTween.ToValue((float)from, (float)target, duration).SetTarget(this).SetEase(UiEase.Linear).OnUpdate(t =>
        {
            // Writes the field because the Value setter would kill the tween that is running this
            // callback.
            this.value = t.Value.X;
            Update();
        });
        return valueTween;
    }

    protected internal override void OnConstruct()
    {
        base.OnConstruct();
        bar = GetChild("bar");
        barV = GetChild("bar_v");
        title = GetChild("title");
        if (bar is not null)
        {
            barMaxWidth = bar.Width;
            barStartX = bar.X;
        }

        if (barV is not null)
        {
            barMaxHeight = barV.Height;
        }

        Update();
    }

    protected override void OnSizeChangedInternal(float dw, float dh)
    {
        // Full sizes grow by the same amount as the component, which keeps the margins: a 180 bar
        // in a 200 component becomes 230 at 250.
        barMaxWidth += dw;
        barMaxHeight += dh;
        Update();
    }

    private string FormatTitle()
    {
        // Percent is rounded down, so 99.6 of 100 shows "99%" and 100% appears only when full. The
        // value titles use the unclamped value, so 120 of 100 shows "120/100".
        var pct = Percent;
        return titleType switch
        {
            ProgressTitleType.Percent => ((int)Math.Floor(pct * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            ProgressTitleType.ValueAndMax => Math.Round(value).ToString(CultureInfo.InvariantCulture) + "/" + Math.Round(max).ToString(CultureInfo.InvariantCulture),
            ProgressTitleType.Value => Math.Round(value).ToString(CultureInfo.InvariantCulture),
            _ => Math.Round(max).ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// An empty or reversed range counts as 0, avoiding a division by zero. With min 50, max 150
    /// and value 75 the result is 0.25, making a 180 bar 45 wide.
    /// </summary>
    private double Percent => max - min <= 0 ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);

    private void Update()
    {
        var pct = (float)Percent;
        if (bar is not null)
        {
            bar.SetSize(FloatMath.Round(barMaxWidth * pct), bar.Height);
            bar.X = barStartX;
        }

        if (barV is not null)
        {
            barV.SetSize(barV.Width, FloatMath.Round(barMaxHeight * pct));
        }

        UiLabel.SetText(title, FormatTitle());
    }
}
