namespace Tarnveil;

/// <summary>A view driven by the script table named after its scene object.</summary>
public partial class LuaBehaviour : View
{
    public string data = string.Empty;
}
