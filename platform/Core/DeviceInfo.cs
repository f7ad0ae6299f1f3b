namespace Inkfolk.Platform;

/// <summary>Facts about the device: data folder, version, screen size and safe area.</summary>
public sealed class DeviceInfo
{
    internal DeviceInfo(EngineOptions options)
    {
        PersistentDataPath = options.DataDirectory ?? DefaultDataDirectory();
        ContentPath = options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
        AppVersion = options.AppVersion;
    }

    public string PersistentDataPath { get; }
    public string ContentPath { get; }
    public string AppVersion { get; }

    /// <summary>What the app is showing, for the window title ("Stage 3"); null for the plain app name.</summary>
    public string? Title { get; set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Area not covered by notches or bars, in screen pixels; the whole screen on the desktop.</summary>
    public Rect SafeArea => new(0, 0, ScreenWidth, ScreenHeight);

    internal void SetScreenSize(int w, int h)
    {
        ScreenWidth = w;
        ScreenHeight = h;
    }

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "inkfolk");
    }
}

/// <summary>Static view of the device facts and app control.</summary>
public static class Application
{
    public static string PersistentDataPath => Engine.Current.Device.PersistentDataPath;
    public static string ContentPath => Engine.Current.Device.ContentPath;
    public static string Version => Engine.Current.Device.AppVersion;

    /// <summary>What the app is showing, for the window title; the desktop host shows it after the app's name.</summary>
    public static string? Title
    {
        get => Engine.Current.Device.Title;
        set => Engine.Current.Device.Title = value;
    }
    public static void Quit() => Engine.Current.RequestQuit();
}

/// <summary>Static view of the screen.</summary>
public static class Screen
{
    public static int Width => Engine.Current.Device.ScreenWidth;
    public static int Height => Engine.Current.Device.ScreenHeight;
    public static Rect SafeArea => Engine.Current.Device.SafeArea;
}
