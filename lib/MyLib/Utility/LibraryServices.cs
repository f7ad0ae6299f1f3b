using Inkfolk.Platform;
using MyLib.UI;
using Tamol.Crypto;

namespace MyLib.Utility;

/// <summary>
/// The library's services, in one list: whoever builds a game in an engine (the game's set-up, a demo scene,
/// a test) adds them once, beside the engine's own, before anything runs. A service already there (a host's
/// or a test's stand-in) is kept.
/// </summary>
public static class LibraryServices
{
    public static void AddTo(Engine engine)
    {
        Add(engine, () => new LocalCacheManager.Cache());               // the run's values in memory
        Add(engine, () => new TamolStorageManager.StorageCache());      // the storage files' entries as read and held
        Add(engine, () => new CryptoSettings.DataKey());                // the data key, read from content when first needed
        Add<IDeviceBridge>(engine, () => new DesktopDeviceBridge());    // the desktop stand-in until a host registers the phone's
        Add(engine, () => new VirtualCameras());                        // the enabled follow cameras
        Add(engine, () => new DefaultButton.Front());                   // the default buttons on screen
        Add(engine, () => new AnimationButton.CommonClickAction());     // the hook every button's click reaches
        Add(engine, () => new ResolutionAdjustment.StoredRate());       // whether the stored render rate was applied this run
    }

    private static void Add<T>(Engine engine, Func<T> make) where T : class
    {
        if (engine.GetService<T>() == null) engine.SetService(make());
    }
}
