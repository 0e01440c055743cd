namespace Tarnveil.Desktop.Tests;

/// <summary>A test that reads the system's CJK font; skipped with a reason where it is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public const string MicroHei = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public FontFactAttribute()
    {
        if (!File.Exists(MicroHei))
        {
            Skip = "fonts-wqy-microhei is not installed (apt-get install fonts-wqy-microhei fontconfig)";
        }
    }
}
