namespace Tarnveil.UI;

/// <summary>Something the backend draws itself inside the UI, such as a 3D object holder.</summary>
public interface IUiCustomDrawable
{
    /// <summary>Size in UI units of the area the drawable occupies.</summary>
    float Width { get; }

    float Height { get; }
}
