/*
 * Offers scripts static members of several kinds, with optional arguments and a Count pair told
 * apart only by argument type.
 */
namespace Tarnveil.Scripting.Tests;

/// <summary>A static class as scripts see many shell utilities.</summary>
public static class Tools
{
    public const string Version = "1.2";

    /// <summary>
    /// Static, so the count carries over between tests in one process.
    /// </summary>
    public static int Calls;

    public static string Prefix { get; set; } = ">";

    public static string Join(string a, string b, string separator = "-") => a + separator + b;

    public static double Clamp(double value, double min = 0, double max = 1) => Math.Clamp(value, min, max);

    public static int Count(string text) => text.Length;

    public static int Count(Pet pet) => pet.Legs;

    public static void Touch() => Calls++;
}
