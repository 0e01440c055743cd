using System.Globalization;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// An integer with minus and plus buttons between a minimum and a maximum. A press steps at once;
/// holding keeps stepping every 0.3 s until the touch ends on the stepper.
/// </summary>
public class StepNumberExtension : UiComponent
{
    /// <summary>Seconds between automatic steps while a button is held.</summary>
    public const double AutoStepTime = 0.3;

    public UiObject? _valueObject;
    public UiObject? _minusObject;
    public UiObject? _plusObject;
    public int _minValue;
    public int _maxValue = 9999;
    public int _value;
    public double _autoTime;
    public int _autoValue;

    public StepNumberExtension()
    {
        WantsFrameUpdate = true;
        onChange = GetListener("onChange");
    }

    /// <summary>"onChange": data is the new value.</summary>
    public EventListener onChange { get; set; }

    public int value
    {
        get => _value;
        set
        {
            // Compared before clamping, so a press at the maximum stores it again and fires again.
            if (value == _value)
            {
                return;
            }

            value = Math.Max(value, _minValue);
            value = Math.Min(value, _maxValue);
            _value = value;
            if (_valueObject is null)
            {
                return;
            }

            Log.Info($"{_value}  {EngineHost.Current?.Clock.Time ?? 0}");
            UiLabel.SetText(_valueObject, _value.ToString(CultureInfo.InvariantCulture));
            onChange.Call(_value);
        }
    }

    public int min
    {
        get => _minValue;
        set
        {
            _minValue = value;
            if (_value < value)
            {
                this.value = value;
            }
        }
    }

    public int max
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            if (_value > value)
            {
                this.value = value;
            }
        }
    }

    protected override void OnConstruct()
    {
        base.OnConstruct();
        _valueObject = GetChild("value");
        _minusObject = GetChild("minus");
        _plusObject = GetChild("plus");
        _plusObject?.OnTouchBegin.Add(PlusPressed);
        _minusObject?.OnTouchBegin.Add(MinusPressed);
        OnTouchEnd.Add(StopAuto);
    }

    protected override void OnFrameUpdate(float deltaTime)
    {
        if (_autoValue == 0)
        {
            return;
        }

        _autoTime += deltaTime;
        if (_autoTime > AutoStepTime)
        {
            _autoTime -= AutoStepTime;
            value = _value + _autoValue;
        }
    }

    private void PlusPressed()
    {
        value = _value + 1;
        _autoValue = 1;
        _autoTime = 0;
    }

    private void MinusPressed()
    {
        value = _value - 1;
        _autoValue = -1;
        _autoTime = 0;
    }

    private void StopAuto()
    {
        _autoValue = 0;
        _autoTime = 0;
    }
}
