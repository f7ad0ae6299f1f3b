namespace Inkfolk.Platform;

/// <summary>Facts about the device: data folder, version, screen size and safe area.</summary>
public sealed class DeviceInfo
{
    internal DeviceInfo(EngineOptions options)
    {
        // A folder given relative is the user's explicit choice: it is fixed against the current folder once, here.
        if (options.DataDirectory != null) PersistentDataPath = Path.GetFullPath(options.DataDirectory);
        else if (DataFolder.Default(out var problem) is string folder) PersistentDataPath = folder;
        else
        {
            // Never a folder under wherever the game was started: a later start elsewhere would not find it.
            PersistentDataPath = DataFolder.Unsaved();
            Log.Error($"There is no data folder: {problem}. The game plays, but progress will not be saved (settings and progress are kept for this run only); pass --data-dir DIR to choose a folder.");
            RefuseStorage(DataFolder.NoFolder);
        }
        ContentPath = options.ContentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
        AppVersion = options.AppVersion;
        SafeAreaInset = options.SafeArea;
    }

    /// <summary>The screen edges outside the safe area, in pixels (from the host; none on a plain desktop).</summary>
    public SafeAreaInset SafeAreaInset { get; set; }

    /// <summary>Share of the screen resolution the course is rendered at (1: full); lowered on slow devices.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }
    private float _renderScale = 1f;

    public string PersistentDataPath { get; }

    /// <summary>
    /// Why nothing is written to the data folder in this run (another game holds it, or there is no usable
    /// folder), in a few words for the player; null while storage works normally. Files are still read.
    /// </summary>
    public string? StorageProblem { get; private set; }

    /// <summary>Stops every store from writing to the data folder for the rest of the run; the first reason stays.</summary>
    public void RefuseStorage(string reason) => StorageProblem ??= reason;
    public string ContentPath { get; }
    public string AppVersion { get; }

    /// <summary>What the app is showing, for the window title ("Stage 3"); null for the plain app name.</summary>
    public string? Title { get; set; }
    public int ScreenWidth { get; private set; } = 540;
    public int ScreenHeight { get; private set; } = 960;

    /// <summary>Area not covered by notches or bars, in screen pixels (origin bottom-left): the screen less
    /// <see cref="SafeAreaInset"/>, never less than a pixel each way.</summary>
    public Rect SafeArea
    {
        get
        {
            var i = SafeAreaInset;
            float x0 = Math.Clamp(i.Left, 0, ScreenWidth - 1), x1 = Math.Clamp(ScreenWidth - i.Right, x0 + 1, ScreenWidth);
            float y0 = Math.Clamp(i.Bottom, 0, ScreenHeight - 1), y1 = Math.Clamp(ScreenHeight - i.Top, y0 + 1, ScreenHeight);
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    internal void SetScreenSize(int w, int h)
    {
        ScreenWidth = w;
        ScreenHeight = h;
    }
}

/// <summary>Pixels at each screen edge that lie outside the safe area.</summary>
public readonly record struct SafeAreaInset(int Left, int Top, int Right, int Bottom)
{
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;

    /// <summary>"TOP,BOTTOM" or "LEFT,TOP,RIGHT,BOTTOM", whole pixels from 0 to 4096.</summary>
    public static SafeAreaInset Parse(string text)
    {
        var parts = text.Split(',');
        var n = new int[parts.Length];
        for (int k = 0; k < parts.Length; k++)
            if (!int.TryParse(parts[k].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n[k]) || n[k] > 4096)
                throw new ArgumentException($"--safe-area needs TOP,BOTTOM or LEFT,TOP,RIGHT,BOTTOM in whole pixels (0 to 4096), not '{text}'");
        return parts.Length switch
        {
            2 => new SafeAreaInset(0, n[0], 0, n[1]),
            4 => new SafeAreaInset(n[0], n[1], n[2], n[3]),
            _ => throw new ArgumentException($"--safe-area needs TOP,BOTTOM or LEFT,TOP,RIGHT,BOTTOM in whole pixels (0 to 4096), not '{text}'"),
        };
    }
}

/// <summary>Static view of the device facts and app control.</summary>
public static class Application
{
    public static string PersistentDataPath => Engine.Current.Device.PersistentDataPath;
    /// <summary>Why nothing is written to the data folder in this run, or null (see <see cref="DeviceInfo.StorageProblem"/>).</summary>
    public static string? StorageProblem => Engine.Current.Device.StorageProblem;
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
