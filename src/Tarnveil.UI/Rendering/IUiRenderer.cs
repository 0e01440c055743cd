namespace Tarnveil.UI;

/// <summary>
/// Draws a finished draw list; the backend implements it, tests use <see cref="NullUiRenderer"/>.
/// Per frame: post input to <see cref="UiRoot.Input"/>, call <see cref="UiRoot.ProcessInput"/>,
/// <see cref="UiRoot.Advance"/>, then <see cref="UiRoot.Render"/> with the renderer (UI on top of the world).
/// Textures: load <see cref="UiTexture.ReadBytes"/> (PNG) on first use into <see cref="UiTexture.BackendHandle"/>;
/// render targets carry their engine object in <see cref="UiTexture.Source"/>.
/// </summary>
public interface IUiRenderer
{
    void Render(DrawList drawList);
}
