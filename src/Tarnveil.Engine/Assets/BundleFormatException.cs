namespace Tarnveil.Engine;

/// <summary>A bundle file that breaks the container format; <see cref="Place"/> says where.</summary>
public sealed class BundleFormatException(string place, string message) : Exception(message)
{
    public string Place { get; } = place;
}
