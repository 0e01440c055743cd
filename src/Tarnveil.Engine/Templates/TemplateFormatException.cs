namespace Tarnveil.Engine;

/// <summary>A value in a template or scene file that does not fit the field it is meant for.</summary>
internal sealed class TemplateFormatException(string message) : Exception(message);
