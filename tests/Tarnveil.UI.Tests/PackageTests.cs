/*
 * Checks how packages are read, how their items are found and what happens when something is
 * missing. Most tests load a small JSON package, create a component from it and look at the
 * resulting tree. Failures are expected to end in a log entry and a placeholder, a skipped child
 * or null instead of an exception, so the tests for them open a LogRecorder before the failing
 * call.
 */
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil.UI.Tests;

public class PackageTests
{
    /// <summary>
    /// Package asked for, item asked for, and the text the error must mention: the missing package
    /// in the first row, the missing item in the second.
    /// </summary>
    public static TheoryData<string, string, string> Missing => new()
    {
        { "nopkg", "Button", "nopkg" },
        { "test", "NoItem", "NoItem" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void Missing_package_or_item_is_logged_by_name_and_gives_a_placeholder(string pkg, string item, string named)
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        using var log = new LogRecorder();

        var obj = UiPackage.CreateObject(pkg, item);

        // IsType accepts no subclass, so the placeholder has to be a plain component, here without
        // children.
        Assert.IsType<UiComponent>(obj);
        Assert.Equal(0, ((UiComponent)obj).NumChildren);
        Assert.True(log.Contains(LogLevel.Error, named));
    }

    [Fact]
    public void Missing_pictures_and_child_items_inside_a_package_are_logged_and_skipped()
    {
        using var t = new UiTestRoot();
        using var log = new LogRecorder();
        UiTestRoot.AddPackage("""
        { "name": "broken", "items": [
          { "type": "component", "name": "Panel", "width": 10, "height": 10, "children": [
            { "type": "image", "name": "pic", "src": "gone" },
            { "type": "component", "name": "sub", "src": "ui://other/Thing" },
            { "type": "loader", "name": "icon", "url": "ui://broken/alsoGone" },
            { "type": "weird", "name": "w" } ] } ] }
        """);

        var panel = (UiComponent)UiPackage.CreateObject("broken", "Panel");
        t.Root.AddChild(panel);
        t.Root.BuildDrawList();

        // Children whose target is missing keep their place and name, while the unknown type
        // yields no child at all.
        Assert.Equal(["pic", "sub", "icon"], panel.Children.Select(c => c.Name));
        // The bare src "gone" is looked up in its own package, so the log gives it as a full URL.
        Assert.True(log.Contains(LogLevel.Error, "ui://broken/gone"));
        Assert.True(log.Contains(LogLevel.Error, "ui://other/Thing"));
        Assert.True(log.Contains(LogLevel.Error, "ui://broken/alsoGone"));
        Assert.True(log.Contains(LogLevel.Error, "weird"));
    }

    [Fact]
    public void Children_with_a_relation_follow_their_component_size_and_an_unknown_relation_is_logged()
    {
        using var t = new UiTestRoot();
        using var log = new LogRecorder();
        UiTestRoot.AddPackage("""
        { "name": "rel", "items": [
          { "type": "component", "name": "Bar", "width": 80, "height": 30, "children": [
            { "type": "graph", "name": "w", "width": 80, "height": 30, "relation": "width" },
            { "type": "graph", "name": "h", "width": 10, "height": 30, "relation": "height" },
            { "type": "graph", "name": "s", "width": 70, "height": 20, "relation": "size" },
            { "type": "graph", "name": "none", "width": 20, "height": 20 },
            { "type": "graph", "name": "odd", "width": 20, "height": 20, "relation": "sideways" } ] } ] }
        """);

        var bar = (UiComponent)UiPackage.CreateObject("rel", "Bar");
        bar.SetSize(150, 50);

        // The component grows by 70 and 20, and a related child grows by the same amount on its
        // axis: "s" goes from 70 by 20 to 140 by 40, keeping its margin of 10. Without a relation,
        // or with an unknown one, the size stays.
        Assert.Equal(
            [(150f, 30f), (10f, 50f), (140f, 40f), (20f, 20f), (20f, 20f)],
            new[] { "w", "h", "s", "none", "odd" }.Select(n => (bar.GetChild(n)!.Width, bar.GetChild(n)!.Height)));
        Assert.True(log.Contains(LogLevel.Error, "unknown relation \"sideways\""));
    }

    [Fact]
    public void Bad_json_and_missing_files_are_logged_and_return_null()
    {
        using var t = new UiTestRoot();
        using var log = new LogRecorder();

        // Covers both ways in: ready bytes that don't parse, and a loader that finds nothing.
        Assert.Null(UiPackage.AddPackage("UI/bad", Encoding.UTF8.GetBytes("{ nope")));
        Assert.Null(UiPackage.AddPackage("UI/absent", _ => null));

        Assert.True(log.Contains(LogLevel.Error, "UI/bad"));
        Assert.True(log.Contains(LogLevel.Error, "UI/absent"));
    }

    [Fact]
    public void Items_resolve_by_name_url_and_id_and_custom_classes_apply_by_url()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage("""
        { "name": "pk", "id": "p9", "items": [
          { "type": "component", "name": "Knob", "id": "k1", "width": 5, "height": 5 },
          { "type": "component", "name": "Host", "width": 50, "height": 50, "children": [
            { "type": "component", "name": "knob", "src": "Knob" } ] } ] }
        """);
        // Must come before anything is created from the item. The child inside Host has to get the
        // class too, not just objects asked for directly.
        UiObjectFactory.RegisterItemClass<KnobWidget>("ui://pk/Knob");

        var host = (UiComponent)UiPackage.CreateObjectFromUrl("ui://pk/Host");

        // Package and item ids work in a URL as names do, while the item's own Url is written with
        // names.
        Assert.Equal("ui://pk/Knob", UiPackage.GetItemByUrl("ui://p9/k1")!.Url);
        Assert.Equal("ui://pk/Knob", UiPackage.GetItemUrl("pk", "Knob"));
        var knob = Assert.IsType<KnobWidget>(host.GetChild("knob"));
        Assert.True(knob.Constructed);
        // The class was registered under the name URL, so this shows it belongs to the item and
        // not to the spelling of the address.
        Assert.IsType<KnobWidget>(UiPackage.CreateObjectFromUrl("ui://p9/k1"));
    }

    private sealed class KnobWidget : UiComponent
    {
        public bool Constructed { get; private set; }

        /// <summary>
        /// Turns true only if PackageItem is already set when OnConstruct runs, which a custom
        /// widget may rely on.
        /// </summary>
        protected override void OnConstruct() => Constructed = PackageItem is not null;
    }
}
