namespace Tarnveil.Pack;

/// <summary>Files under "files/" ship as they are, under the same relative name (ready-made bundles, data files).</summary>
public sealed class RawFileStage : IPackStage
{
    public const string Folder = "files";

    public string Name => "plain files";

    public IEnumerable<PackedFile> Build(ContentView content, PackSettings settings) =>
        content.Under(Folder).Select(f => PackedFile.FromSource(f.Relative, settings.PriorityOf(f.Relative), f.Source));
}
