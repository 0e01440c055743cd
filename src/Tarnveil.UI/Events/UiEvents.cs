/*
 * Gives raising and listening code one shared spelling for each built-in event name.
 * EventDispatcher compares names ordinally, so "onclick" and "onClick" are two separate events.
 */
namespace Tarnveil.UI;

/// <summary>Names of the toolkit's built-in events.</summary>
public static class UiEvents
{
    /// <summary>
    /// The compiler copies constant values into the assemblies that use them, so after changing
    /// one, rebuild those as well or the two sides will use different names.
    /// </summary>
    public const string Click = "onClick";
    public const string RightClick = "onRightClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string AddedToStage = "onAddedToStage";
    public const string RemovedFromStage = "onRemovedFromStage";
    public const string Changed = "onChanged";
    public const string ClickItem = "onClickItem";
    public const string Scroll = "onScroll";
    public const string ScrollEnd = "onScrollEnd";
    public const string SizeChanged = "onSizeChanged";
    public const string PositionChanged = "onPositionChanged";
    public const string MouseWheel = "onMouseWheel";
    public const string ClickLink = "onClickLink";
    public const string Submit = "onSubmit";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
}
