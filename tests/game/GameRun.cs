using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Inkfolk.Tests.Audio;
using Project.Game;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>
/// The whole game on the headless engine, driven the way a player drives it: pointer frames on the
/// screen positions of the buttons. The publisher SDK is the log stand-in, kept so its reports can be read.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public GameRun(string? dataDirectory = null, string? contentDirectory = null)
    {
        Fixture = new EngineFixture(new EngineOptions { DataDirectory = dataDirectory, ContentDirectory = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content") });
        Sdk = new RecordingPublisherSdk(Engine.MainThread);
        Engine.SetService<IPublisherSdk>(Sdk);
        Engine.SetService<IAudioDevice>(Audio);
        Engine.SetService<IDeviceBridge>(Device);
        GameSetup.SetUp(Engine);
    }

    public EngineFixture Fixture { get; }
    public Engine Engine => Fixture.Engine;
    public RecordingPublisherSdk Sdk { get; }

    /// <summary>The sound card: every voice the game plays, with its volumes.</summary>
    public RecordingAudioDevice Audio { get; } = new();

    /// <summary>The phone stand-in: every vibration pulse.</summary>
    public DesktopDeviceBridge Device { get; } = new();

    /// <summary>The voices that played the clip at <paramref name="address"/> (the clip as loaded now).</summary>
    public List<RecordingAudioDevice.RecordingVoice> VoicesOf(string address)
    {
        var handle = AssetCatalog.Current.LoadAsset<AudioClip>(address);
        try
        {
            var clip = handle.Result ?? throw new InvalidOperationException($"no clip at {address}");
            return Audio.Voices.Where(v => v.Buffer.Holds(clip)).ToList();
        }
        finally
        {
            handle.Release();
        }
    }

    public GameSceneManager Controller => GameSceneManager.Instance ?? throw new InvalidOperationException("no game scene controller");
    public Director Director => Director.Instance!;

    /// <summary>Number of times "Main" has been loaded (each stage is one load).</summary>
    public int MainLoads { get; private set; }

    private GameSceneManager? _lastController;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Fixture.Pointer(false, false, false, 0, 0, Frame);
            Track();
        }
    }

    private void Track()
    {
        var c = GameSceneManager.ExistsInstance ? GameSceneManager.Instance : null;
        if (c != null && !ReferenceEquals(c, _lastController))
        {
            _lastController = c;
            MainLoads++;
        }
    }

    /// <summary>Steps until the controller of the current load has finished its set-up (the fade-in then starts).</summary>
    public void WaitForInit(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit) return;
            Step();
        }
        throw new TimeoutException("the game scene was never set up");
    }

    /// <summary>Steps until the play button is offered (set-up and fade-in done).</summary>
    public int WaitForPlayButton(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (GameSceneManager.ExistsInstance && GameSceneManager.Instance!.IsInit && Controller.Ui.IsStartButtonShown && Controller.EventSystem?.Enabled == true) return i;
            Step();
        }
        throw new TimeoutException("the play button was never offered");
    }

    /// <summary>Steps until a new load of "Main" has been set up.</summary>
    public void WaitForNextLoad(int maxFrames = 600)
    {
        int loads = MainLoads;
        for (int i = 0; i < maxFrames && MainLoads == loads; i++) Step();
        if (MainLoads == loads) throw new TimeoutException("Main was not loaded again");
    }

    /// <summary>A tap (press one frame, release the next) at the centre of a UI element.</summary>
    public void Tap(Component element)
    {
        var rt = element.SceneObject.GetComponent<RectTransform>() ?? throw new ArgumentException("not a UI element");
        Vector2 p = rt.GetScreenBounds().Center;
        Fixture.Pointer(true, true, false, p.X, p.Y, Frame);
        Track();
        Fixture.Pointer(false, false, true, p.X, p.Y, Frame);
        Track();
    }

    public void Play()
    {
        WaitForPlayButton();
        Tap(Controller.Ui.PlayButton!);
    }

    public List<(string Kind, long Level)> Reports => Sdk.Reports;

    public void Dispose() => Fixture.Dispose();
}
