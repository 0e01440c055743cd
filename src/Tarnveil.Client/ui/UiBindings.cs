/*
 * Registers the UI toolkit's types on a ScriptHost so that Lua code can create, read and drive
 * them. Install binds the enums first and then runs four private steps: events and tweens, display
 * objects, widgets, and packages. Two styles of binding are mixed: Members takes bare member
 * names, while Property, Method and Function take lambdas where a call has overloads, needs null
 * handling or does a cast. The class keeps no state of its own. AddPackage and RegisterItemClass
 * sit apart from the binding chains because they check their arguments and log failures.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The UI toolkit as scripts see it. Names are the toolkit's own, in its casing; a few additions
/// (the As... casts) let scripts pick the kind of an object they found by name.
/// </summary>
internal sealed class UiBindings : IBindingInstaller
{
    /// <summary>
    /// Lower than the 210 of UiExtensionBindings, which binds widgets built on types bound here;
    /// StepNumberExtension, for one, is a UiComponent. Keep the two numbers in this relation.
    /// </summary>
    public int Order => 200;

    /// <summary>
    /// The names scripts use are the string literals, not the C# identifiers, so renaming an enum
    /// or class in C# leaves the script name as it was, and changing a literal breaks scripts that
    /// use it.
    /// </summary>
    public void Install(ScriptHost host)
    {
        host.BindEnum<ListLayoutType>("ListLayoutType");
        host.BindEnum<LoaderFill>("LoaderFill");
        host.BindEnum<AlignType>("AlignType");
        host.BindEnum<VertAlignType>("VertAlignType");
        host.BindEnum<ButtonMode>("ButtonMode");
        host.BindEnum<UiEase>("UiEase");
        host.BindEnum<ProgressTitleType>("ProgressTitleType");
        host.BindEnum<ScrollDirection>("ScrollDirection");
        host.BindEnum<RelationType>("RelationType");

        BindEvents(host);
        BindObjects(host);
        BindWidgets(host);
        BindPackages(host);
    }

    private static void BindEvents(ScriptHost host)
    {
        // Getters only, so a script can read the input of an event but not alter it.
        host.BindValue<InputInfo>("InputInfo")
            .Property("TouchId", i => i.TouchId)
            .Property("Position", i => i.Position)
            .Property("X", i => i.X)
            .Property("Y", i => i.Y)
            .Property("Button", i => i.Button)
            .Property("WheelDelta", i => i.WheelDelta);

        // Data is the one property here with a setter: a handler can replace the payload, while
        // sender, initiator, type and input stay read-only to scripts.
        host.Bind<EventContext>("EventContext")
            .Property("Sender", c => c.Sender)
            .Property("Initiator", c => c.Initiator)
            .Property("Type", c => c.Type)
            .Property("Data", c => c.Data, (c, v) => c.Data = v)
            .Property("Input", c => c.Input)
            .Property("IsDefaultPrevented", c => c.IsDefaultPrevented)
            .Method("StopPropagation", c => c.StopPropagation())
            .Method("PreventDefault", c => c.PreventDefault())
            .Method("CaptureTouch", c => c.CaptureTouch());

        // One form per name: a Lua function fits both handler shapes, so the one with the context is bound.
        host.Bind<EventListener>("EventListener")
            .Property("Type", l => l.Type)
            .Property("Owner", l => l.Owner)
            .Property("IsEmpty", l => l.IsEmpty)
            .Property("Count", l => l.Count)
            .Method<EventCallback1?>("Add", (l, fn) => { if (fn is not null) { l.Add(fn); } })
            .Method<EventCallback1?>("Remove", (l, fn) => { if (fn is not null) { l.Remove(fn); } })
            .Method<EventCallback1?>("Set", (l, fn) => { if (fn is null) { l.Clear(); } else { l.Set(fn); } })
            .Method("Clear", l => l.Clear())
            .Method("Call", l => l.Call())
            .Method<object?, bool>("Call", (l, data) => l.Call(data))
            .Method<object?, bool>("BubbleCall", (l, data) => l.BubbleCall(data));

        // A nil event type is turned into an empty string before it reaches the dispatcher, and
        // adding or removing a nil function does nothing. DispatchEvent has two forms told apart
        // by argument count, so a script may leave the data out.
        host.Bind<EventDispatcher>("EventDispatcher")
            .Method<string, EventListener>("GetListener", (d, type) => d.GetListener(type ?? string.Empty))
            .Method<string, bool>("HasListeners", (d, type) => d.HasListeners(type ?? string.Empty))
            .Method<string, EventCallback1?>("AddEventListener", (d, type, fn) => { if (fn is not null) { d.AddEventListener(type ?? string.Empty, fn); } })
            .Method<string, EventCallback1?>("RemoveEventListener", (d, type, fn) => { if (fn is not null) { d.RemoveEventListener(type ?? string.Empty, fn); } })
            .Method("RemoveEventListeners", d => d.RemoveEventListeners())
            .Method<string, bool>("DispatchEvent", (d, type) => d.DispatchEvent(type ?? string.Empty))
            .Method<string, object?, bool>("DispatchEvent", (d, type, data) => d.DispatchEvent(type ?? string.Empty, data));

        // Members gets only strings, which the compiler does not check against UiStage. A member
        // renamed in the toolkit has to be renamed in this list too, and the same holds for the
        // other Members lists.
        host.Bind<UiStage>("UiStage")
            .Members("OnTouchBegin", "OnTouchMove", "OnTouchEnd", "TouchPosition", "TouchCount", "IsTouchOnUI", "GetTouchPosition");

        // OnComplete with nil returns the same tween untouched, so a chained call in a script
        // carries on. Kill without an argument leaves the choice of completing to the toolkit's
        // own default, and Value can be read but not set.
        host.Bind<UiTween>("UiTween")
            .Members("Target", "Duration", "Delay", "Elapsed", "IsCompleted", "IsKilled", "SetEase", "SetDelay", "SetTarget")
            .Method<Action?, UiTween>("OnComplete", (t, fn) => fn is null ? t : t.OnComplete(fn))
            .Method("Kill", t => t.Kill())
            .Method<bool>("Kill", (t, complete) => t.Kill(complete))
            .Property("Value", t => t.Value);
    }

    /// <summary>
    /// Binds the base object type, then containers, controllers, scroll panes and the root. Methods
    /// with optional arguments are registered once per argument count, since a lambda has one fixed
    /// parameter list.
    /// </summary>
    private static void BindObjects(ScriptHost host)
    {
        // The As... methods use the C# "as" operator, so a wrong guess gives nil instead of an
        // exception: AsButton on an object that is not a UiButton returns nil, and the script
        // should test for that before using the result.
        host.Bind<UiObject>("UiObject")
            .Members(
                "Id", "Name", "Parent", "Data", "PackageItem", "IsDisposed", "OnStage", "Root",
                "X", "Y", "XY", "Width", "Height", "Size", "ScaleX", "ScaleY", "Scale", "Rotation", "Pivot", "PivotX", "PivotY",
                "Alpha", "Visible", "Touchable", "Grayed", "SortingOrder", "SourceWidth", "SourceHeight", "InitWidth", "InitHeight",
                "OnClick", "OnTouchBegin", "OnTouchMove", "OnTouchEnd", "OnAddedToStage", "OnRemovedFromStage", "OnSizeChanged", "OnPositionChanged",
                "SetXY", "SetScale", "Center", "RemoveFromParent", "AddRelation", "RemoveRelations", "Dispose",
                "LocalToGlobal", "GlobalToLocal", "LocalToRoot", "RootToLocal",
                "TweenMove", "TweenScale", "TweenFade", "TweenResize", "TweenRotate")
            .Method<float, float>("SetSize", (o, w, h) => o.SetSize(w, h))
            .Method<float, float, bool>("SetSize", (o, w, h, ignorePivot) => o.SetSize(w, h, ignorePivot))
            .Method<float, float>("SetPivot", (o, x, y) => o.SetPivot(x, y))
            .Method<float, float, bool>("SetPivot", (o, x, y, asAnchor) => o.SetPivot(x, y, asAnchor))
            .Method("AsComponent", o => o as UiComponent)
            .Method("AsLabel", o => o as UiLabel)
            .Method("AsButton", o => o as UiButton)
            .Method("AsList", o => o as UiList)
            .Method("AsLoader", o => o as UiLoader)
            .Method("AsTextField", o => o as UiTextField)
            .Method("AsRichTextField", o => o as UiRichTextField)
            .Method("AsTextInput", o => o as UiTextInput)
            .Method("AsProgressBar", o => o as UiProgressBar)
            .Method("AsWindow", o => o as UiWindow)
            .Method("AsGraph", o => o as UiGraph)
            .Method("AsImage", o => o as UiImage);

        // RemoveChild with a nil child returns nil without calling the toolkit. RemoveChildAt has
        // no such guard: the index goes through as given, so an invalid one is handled by
        // UiComponent itself. NumControllers is computed from the Controllers collection, which is
        // not itself exposed here.
        host.Bind<UiComponent>("UiComponent")
            .Constructor(() => new UiComponent())
            .Members(
                "Opaque", "ClipChildren", "ChildBatching", "ScrollPane", "NumChildren",
                "AddChild", "AddChildAt", "GetChildAt", "GetChild", "GetChildByPath", "GetChildIndex", "SetChildIndex",
                "GetController", "GetControllerAt", "EnableScrolling", "GetChildrenBounds")
            .Property("NumControllers", c => c.Controllers.Count)
            .Method<UiObject?, UiObject?>("RemoveChild", (c, child) => child is null ? null : c.RemoveChild(child))
            .Method<UiObject?, bool, UiObject?>("RemoveChild", (c, child, dispose) => child is null ? null : c.RemoveChild(child, dispose))
            .Method<int, UiObject?>("RemoveChildAt", (c, i) => c.RemoveChildAt(i))
            .Method<int, bool, UiObject?>("RemoveChildAt", (c, i, dispose) => c.RemoveChildAt(i, dispose))
            .Method("RemoveChildren", c => c.RemoveChildren())
            .Method<bool>("RemoveChildren", (c, dispose) => c.RemoveChildren(dispose));

        // No constructor is registered, so scripts obtain a controller from a component, for
        // example through GetController.
        host.Bind<UiController>("UiController")
            .Members("Name", "Parent", "PageCount", "PreviousIndex", "OnChanged", "SelectedIndex", "SelectedPage",
                "AddPage", "HasPage", "GetPageIndex", "GetPageName", "SetSelectedIndexSilently");

        host.Bind<ScrollPane>("ScrollPane")
            .Members("Direction", "TouchEffect", "WheelStep", "ViewWidth", "ViewHeight", "ContentWidth", "ContentHeight",
                "PosX", "PosY", "MaxX", "MaxY", "PercY", "IsBottomMost", "IsRightMost", "IsDragging", "OnScroll",
                "ScrollTop", "ScrollBottom", "SetPos");

        // Current is read through a lambda on each access, so a script sees whichever root is
        // current at that moment, not the one present at install time. HideWindow calls Hide on
        // the window and does not use the root it is called on, whereas HideWindowImmediately goes
        // through that root. With a nil window all three forms do nothing.
        host.Bind<UiRoot>("UiRoot")
            .StaticProperty("Current", () => UiRoot.Current)
            .Members("Stage", "Time", "ScreenWidth", "ScreenHeight", "DesignWidth", "DesignHeight", "ContentScaleFactor",
                "HasModalWindow", "ShowWindow", "BringToFront", "CancelClick", "FocusedInput")
            .Method<UiWindow?>("HideWindow", (r, w) => w?.Hide())
            .Method<UiWindow?>("HideWindowImmediately", (r, w) => { if (w is not null) { r.HideWindowImmediately(w); } })
            .Method<UiWindow?, bool>("HideWindowImmediately", (r, w, dispose) => { if (w is not null) { r.HideWindowImmediately(w, dispose); } });
    }

    private static void BindWidgets(ScriptHost host)
    {
        host.Bind<UiLabel>("UiLabel")
            .Members("TitleObject", "IconObject", "Title", "Text", "Icon", "TitleField");

        host.Bind<UiButton>("UiButton")
            .Members("Mode", "ChangeStateOnClick", "Sound", "SoundVolumeScale", "ButtonController", "OnChanged", "IsDown",
                "Selected", "SelectedTitle", "SelectedIcon", "Enabled", "FireClick");

        // The short form of AddSelection passes false for scrolling, so AddSelection(5) equals
        // AddSelection(5, false). The ScrollToView forms with fewer arguments leave the rest to
        // the toolkit's defaults instead.
        host.Bind<UiList>("UiList")
            .Members("DefaultItem", "ItemRenderer", "ItemProvider", "OnClickItem", "IsVirtual", "Layout", "LineGap", "ColumnGap",
                "NumItems", "SetVirtual", "AddItemFromPool", "RemoveChildToPool", "RemoveChildToPoolAt", "RemoveChildrenToPool",
                "ChildIndexToItemIndex", "ItemIndexToChildIndex", "RefreshVirtualList", "EnsureLayout",
                "SelectedIndex", "ClearSelection")
            .Method<int>("ScrollToView", (l, i) => l.ScrollToView(i))
            .Method<int, bool>("ScrollToView", (l, i, animated) => l.ScrollToView(i, animated))
            .Method<int, bool, bool>("ScrollToView", (l, i, animated, setFirst) => l.ScrollToView(i, animated, setFirst))
            .Method<int>("AddSelection", (l, i) => l.AddSelection(i, false))
            .Method<int, bool>("AddSelection", (l, i, scrollItToView) => l.AddSelection(i, scrollItToView));

        host.Bind<UiLoader>("UiLoader")
            .Members("Url", "Content", "Fill", "Align", "VerticalAlign", "AutoSize", "LoadFailed");

        host.Bind<UiTextField>("UiTextField")
            .Members("Text", "FontSize", "Align", "VerticalAlign", "SingleLine", "UbbEnabled", "TextWidth", "TextHeight", "PlainText", "LineCount");

        // Text is bound with a typed getter and setter, so the compiler resolves it against
        // UiTextInput; the remaining members are found by name.
        host.Bind<UiTextInput>("UiTextInput")
            .Property("Text", t => t.Text, (t, v) => t.Text = v)
            .Members("Prompt", "MaxLength", "Password", "Editable", "CaretPosition", "SelectionStart", "SelectionLength", "SelectedText",
                "IsFocused", "OnChanged", "OnSubmit", "OnFocusIn", "OnFocusOut", "SetSelection", "SelectAll", "RequestFocus", "ReplaceSelection", "Paste");

        host.Bind<UiRichTextField>("UiRichTextField")
            .Members("OnClickLink");

        host.Bind<UiProgressBar>("UiProgressBar")
            .Members("Min", "Max", "Value", "TitleType", "TitleText", "TweenValue");

        host.Bind<UiGraph>("UiGraph")
            .Members("Clear");

        host.Bind<UiImage>("UiImage")
            .Members("FlipX", "FlipY");

        // Scripts can construct windows directly. CenterOn without an argument and CenterOn with a
        // root are separate entries, and a nil root is passed on to the toolkit.
        host.Bind<UiWindow>("UiWindow")
            .Constructor(() => new UiWindow())
            .Members("ContentPane", "CloseButton", "Modal", "BringToFrontOnClick", "IsShowing", "IsInitialized",
                "Show", "Hide", "HideImmediately", "Init")
            .Method("CenterOn", w => w.CenterOn())
            .Method<UiRoot?>("CenterOn", (w, root) => w.CenterOn(root));
    }

    /// <summary>
    /// Function entries are called on the type and not on an instance, unlike the names in Members.
    /// </summary>
    private static void BindPackages(ScriptHost host)
    {
        host.Bind<PackageItem>("PackageItem")
            .Members("Owner", "Id", "Name", "Url", "Width", "Height");

        // Nil is treated differently per function: RemovePackage ignores nil and empty names,
        // GetByName answers nil, and the create and GetItemUrl calls replace nil with an empty
        // string. GetItemByUrl is bound directly and receives nil unchanged.
        host.Bind<UiPackage>("UiPackage")
            .Constant("UrlPrefix", UiPackage.UrlPrefix)
            .Members("Name", "Id", "AssetPath", "GetItem")
            .Function<string, UiPackage?>("AddPackage", path => AddPackage(path))
            .Function<string?>("RemovePackage", name => { if (!string.IsNullOrEmpty(name)) { UiPackage.RemovePackage(name); } })
            .Function<string?, UiPackage?>("GetByName", name => name is null ? null : UiPackage.GetByName(name))
            .Function<string?, UiObject>("CreateObjectFromUrl", url => UiPackage.CreateObjectFromUrl(url ?? string.Empty))
            .Function<string?, string?, UiObject>("CreateObject", (pkg, item) => UiPackage.CreateObject(pkg ?? string.Empty, item ?? string.Empty))
            .Function<string?, string?, string>("GetItemUrl", (pkg, item) => UiPackage.GetItemUrl(pkg ?? string.Empty, item ?? string.Empty))
            .Function<string?, PackageItem?>("GetItemByUrl", UiPackage.GetItemByUrl)
            .Function<string?, string?>("RegisterItemClass", RegisterItemClass);
    }

    /// <summary>Package files come from the built-in resources, like the packages the shell loads at start.</summary>
    private static UiPackage? AddPackage(string? path)
    {
        // Handled before the toolkit is called, so a missing argument gets its own message,
        // distinct from a path where no package was found.
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("UiPackage.AddPackage: no package path given");
            return null;
        }

        // The toolkit is given Main.ReadUiResource as its reader, so the path must be one that
        // this function can resolve.
        var package = UiPackage.AddPackage(path, Main.ReadUiResource);
        if (package is null)
        {
            Log.Error($"UiPackage.AddPackage: no UI package at \"{path}\"");
        }

        // Null after a failed load, which is logged but not thrown; the script has to check the
        // result.
        return package;
    }

    /// <summary>Lets scripts build an item with one of the shell's widget classes, by class name.</summary>
    private static void RegisterItemClass(string? url, string? className)
    {
        // The condition also assigns type: code after the block is reached only with a non-empty
        // url and a class that Main.WidgetClass knows. A nil class name is looked up as an empty
        // string.
        if (string.IsNullOrEmpty(url) || Main.WidgetClass(className ?? string.Empty) is not { } type)
        {
            // One message covers both a missing url and an unknown class, so it prints both
            // values. Nothing is registered in either case.
            Log.Error($"UiPackage.RegisterItemClass: \"{className}\" is not a widget class of the shell (for \"{url}\")");
            return;
        }

        // The factory runs once per created item, not at registration. The class therefore needs a
        // public parameterless constructor and must derive from UiComponent; if not, the exception
        // appears only when an item is built.
        UiObjectFactory.RegisterItemClass(url, () => (UiComponent)Activator.CreateInstance(type)!);
    }
}
