/*
 * Checks how built-in resources are found by name and loaded as text, bytes or assets. Each test
 * points the static root at a "res" folder inside its own temporary folder, and the old root is
 * put back afterwards.
 */
namespace Tarnveil.Engine.Tests;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly TempFolder dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string oldRoot = BuiltinResources.Root;

    public BuiltinResourcesTests()
    {
        BuiltinResources.Root = dir.File("res");
        dir.Write("res/plantformConfig.json", "{\"pkgId\":\"demo\"}");
        dir.Write("res/appVersion.txt", "\uFEFF1.0.3");
        dir.Write("res/UI/Emoji.bytes", [1, 2, 3]);
    }

    public void Dispose()
    {
        BuiltinResources.Root = oldRoot;
        dir.Dispose();
    }

    /// <summary>
    /// The expected path carries the casing of the file on disk, not that of the requested name.
    /// </summary>
    [Theory]
    [InlineData("plantformConfig", "plantformConfig.json")]
    [InlineData("plantformConfig.json", "plantformConfig.json")]
    [InlineData("PLANTFORMCONFIG", "plantformConfig.json")]
    [InlineData("ui/emoji", "UI/Emoji.bytes")]
    [InlineData("UI\\Emoji.bytes", "UI/Emoji.bytes")]
    public void NamesResolveWithOrWithoutExtensionAndIgnoringCase(string name, string file) =>
        Assert.Equal(dir.File("res/" + file), BuiltinResources.ResolvePath(name));

    [Fact]
    public void LoadsTextWithoutByteOrderMarkAndBytes()
    {
        Assert.Equal("1.0.3", BuiltinResources.LoadText("appVersion"));
        Assert.Equal([1, 2, 3], BuiltinResources.LoadBytes("UI/Emoji"));
        Assert.Equal("{\"pkgId\":\"demo\"}", BuiltinResources.Load<TextAsset>("plantformConfig")!.Text);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("UI/nothing")]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void MissingOrEscapingNamesGiveNullAndALogLine(string name)
    {
        // Lands one level above the root, so "../outside" names a file that really exists and
        // gives null only because it leaves the root.
        dir.Write("outside.txt", "not a resource");
        using var log = new LogRecorder();

        Assert.Null(BuiltinResources.LoadText(name));

        Assert.True(log.Contains(LogLevel.Warning, $"'{name}'"));
    }
}
