namespace Tarnveil.Pack;

/// <summary>One step of the content build: turns part of the content tree into shipped files.</summary>
public interface IPackStage
{
    string Name { get; }

    IEnumerable<PackedFile> Build(ContentView content, PackSettings settings);
}
