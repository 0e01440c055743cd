/*
 * Builds the script API description, renders it as Markdown, and checks both: the text for class
 * headings, the model for bases, overloads, types and writability. When the output variable is
 * set, the same test run also writes the Markdown out.
 */
namespace Tarnveil.Client.Tests.Ui;

public sealed class ScriptApiReferenceTests
{
    /// <summary>Set by tools/write-script-api.sh: where the reference is written for docs/.</summary>
    private const string OutputVariable = "TARNVEIL_SCRIPT_API_OUT";

    [Fact]
    public void The_reference_lists_every_bound_class_with_its_members_and_argument_lists()
    {
        var api = ScriptApiReference.DescribeShell();
        var markdown = ScriptApiReference.ToMarkdown(api);
        // An unset or empty variable fails the pattern, so an ordinary test run writes no file.
        if (Environment.GetEnvironmentVariable(OutputVariable) is { Length: > 0 } path)
        {
            File.WriteAllText(path, markdown);
        }

        foreach (var name in new[] { "UiObject", "UiList", "UiWindow", "UiPackage", "EventContext", "DialogWindow", "SceneObject", "Vector3", "ResourceManager" })
        {
            // The closing line break makes the heading match whole, so "UiList" is not satisfied
            // by a longer name that begins with it.
            Assert.Contains("### " + name + "\n", markdown.ReplaceLineEndings("\n"));
        }

        var list = api.Find("UiList")!;
        Assert.Equal("UiComponent", list.Base);
        // ScrollToView has one entry per argument count, compared in order.
        Assert.Equal(
            ["(number)", "(number, boolean)", "(number, boolean, boolean)"],
            list.Members.Where(m => m.Name == "ScrollToView").Select(m => "(" + string.Join(", ", m.Parameters) + ")"));
        Assert.Contains(list.Members, m => m is { Name: "NumItems", Type: "number", Writable: true });
        Assert.Contains(api.Find("UiObject")!.Members, m => m is { Name: "OnClick", Type: "EventListener", Writable: false });
        Assert.Contains(api.Find("DialogWindow")!.Members, m => m.Name == "Open" && m.Parameters.SequenceEqual(["string", "string", "string", "function", "string", "function"]) && m.Type == "DialogWindow");
        Assert.Contains("`ListLayoutType`: ", markdown);
    }
}
