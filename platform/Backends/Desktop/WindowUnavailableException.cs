namespace Inkfolk.Platform.Desktop;

/// <summary>The window, or what it needs to draw (the lit shader), could not be made.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
