/*
 * Checks which device call each vibration pattern becomes, how the on/off switch is stored and
 * applied, and what NativeUtils makes of the device's answers. The constructor registers a
 * DesktopDeviceBridge, which records pulses, and then creates the VibrationManager. The manager
 * obeys its switch, while the static NativeUtils methods reach the bridge without asking it. Tests
 * steer the outcome by changing the bridge's SdkInt or by registering another bridge in its place.
 */
using MyLib.Utility;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Lib.Device;

public class VibrationTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly DesktopDeviceBridge _device = new();
    private readonly VibrationManager _vibration;

    /// <summary>
    /// The bridge and the library services are registered before the manager is added, because the
    /// manager reads its stored switch when it is made.
    /// </summary>
    public VibrationTests()
    {
        _f.Engine.SetService<IDeviceBridge>(_device);
        LibraryServices.AddTo(_f.Engine);
        _vibration = new SceneObject("Root").AddComponent<VibrationManager>();
    }

    public void Dispose() => _f.Dispose();

    private string SettingsPath => Path.Combine(_f.DataDirectory, "Settings_Data.tamol");

    /// <summary>Each pattern on each kind of device: (effect, length, amplitude) of the one pulse it makes.</summary>
    public static TheoryData<int, VibrationType, string, long, int> Patterns => new()
    {
        // API 29 and later: named effects are the device's predefined ones.
        { 34, VibrationType.Once, "EFFECT_CLICK", -1, 0 },
        { 29, VibrationType.OnceStrong, "EFFECT_HEAVY_CLICK", -1, 0 },
        { 29, VibrationType.OnceWeak, "EFFECT_TICK", -1, 0 },
        { 29, VibrationType.DoubleStrong, "EFFECT_DOUBLE_CLICK", -1, 0 },
        { 29, VibrationType.DoubleWeak, "one-shot", 100, -1 },
        { 34, VibrationType.Triple, "one-shot", 200, -1 },
        // API 26 to 28: every pattern a one-shot of its length at the default amplitude.
        { 28, VibrationType.Once, "one-shot", 20, -1 },
        { 26, VibrationType.OnceStrong, "one-shot", 50, -1 },
        { 27, VibrationType.OnceWeak, "one-shot", 10, -1 },
        { 26, VibrationType.DoubleStrong, "one-shot", 80, -1 },
        { 28, VibrationType.DoubleWeak, "one-shot", 100, -1 },
        { 26, VibrationType.Triple, "one-shot", 200, -1 },
        // Below 26: a plain vibrate of the pattern's length.
        { 25, VibrationType.Once, "vibrate", 20, -1 },
        { 21, VibrationType.OnceStrong, "vibrate", 50, -1 },
        { 25, VibrationType.OnceWeak, "vibrate", 10, -1 },
        { 25, VibrationType.DoubleStrong, "vibrate", 80, -1 },
        { 19, VibrationType.DoubleWeak, "vibrate", 100, -1 },
        { 25, VibrationType.Triple, "vibrate", 200, -1 },
    };

    /// <summary>
    /// The same pattern takes three forms: Once is EFFECT_CLICK at API 34, with -1 in place of a
    /// length, a 20 ms one-shot at 28 and a plain 20 ms vibrate at 25. DoubleWeak and Triple stay
    /// one-shots even at 29 and above.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void Each_pattern_takes_the_form_its_API_level_supports(int api, VibrationType type, string effect, long ms, int amplitude)
    {
        _device.SdkInt = api;
        _vibration.PlayVibration(type);
        // Double and triple patterns also make a single pulse; they differ from the others in
        // effect or length, not in the number of calls.
        var pulse = Assert.Single(_device.Pulses);
        Assert.Equal((effect, ms, amplitude), (pulse.Effect, pulse.Milliseconds, pulse.Amplitude));

        // The named operation of the same pattern makes the same pulse.
        Action named = type switch
        {
            VibrationType.Once => _vibration.PlayVibrationOnce,
            VibrationType.OnceStrong => _vibration.PlayVibrationOnceStrong,
            VibrationType.OnceWeak => _vibration.PlayVibrationOnceWeak,
            VibrationType.DoubleStrong => _vibration.PlayVibrationDoubleStrong,
            VibrationType.DoubleWeak => _vibration.PlayVibrationDoubleWeak,
            _ => _vibration.PlayVibrationTriple,
        };
        named();
        // The two pulses are played at different moments, so the time is set to 0 in copies of
        // both before they are compared.
        Assert.Equal(pulse with { AtMilliseconds = 0 }, _device.Pulses.Last() with { AtMilliseconds = 0 });
    }

    [Fact]
    public void The_API_level_is_read_again_for_every_pulse()
    {
        // Uses the SdkInt the desktop bridge starts with, which has to be 29 or higher for
        // EFFECT_CLICK to come out.
        _vibration.PlayVibrationOnce();
        _device.SdkInt = 24;
        _vibration.PlayVibrationOnce();
        Assert.Equal(new[] { "EFFECT_CLICK", "vibrate" }, _device.Pulses.Select(p => p.Effect));
    }

    [Theory]
    [InlineData(VibrationType.None)]
    [InlineData((VibrationType)7)]
    [InlineData((VibrationType)(-1))]
    public void No_pattern_and_unknown_patterns_do_nothing(VibrationType type)
    {
        // An enum variable can hold numbers that have no name, such as 7 or -1. The manager and
        // the direct call both have to ignore them without throwing.
        _vibration.PlayVibration(type);
        NativeUtils.PlayVibration(type);
        Assert.Empty(_device.Pulses);
    }

    [Fact]
    public void With_the_switch_off_the_manager_plays_nothing_but_direct_calls_still_vibrate()
    {
        _vibration.IsEnable = false;
        foreach (VibrationType t in Enum.GetValues<VibrationType>()) _vibration.PlayVibration(t);
        _vibration.PlayVibrationOnce();
        _vibration.PlayVibrationTriple();
        Assert.Empty(_device.Pulses);
        Assert.False(File.Exists(SettingsPath)); // the setter does not store
        // The direct call does not look at the manager's switch, so exactly one pulse appears
        // after all the silent ones.
        NativeUtils.PlayVibrationOnce();
        Assert.Single(_device.Pulses);
    }

    [Fact]
    public void The_switch_is_stored_first_and_then_applied()
    {
        _vibration.SaveEnable(false);
        Assert.False(_vibration.IsEnable);
        Assert.Equal("{\"target\":[{\"tag\":\"Vibration\",\"data\":\"{\\\"target\\\":[false]}\"}]}", File.ReadAllText(SettingsPath));

        // A write that fails leaves the switch as it was.
        File.Delete(SettingsPath);
        // A folder at the file's path makes the write fail.
        Directory.CreateDirectory(SettingsPath);
        // ThrowsAny also accepts types derived from IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => _vibration.SaveEnable(true));
        // True was asked for, but the switch still holds false from the first save, because it
        // changes only after the write has succeeded.
        Assert.False(_vibration.IsEnable);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_switch()
    {
        _vibration.SaveEnable(false);
        // AddComponent still hands back the second manager, but it is already destroyed by then
        // and Instance stays with the first.
        var second = new SceneObject("Other").AddComponent<VibrationManager>();
        Assert.True(second.IsDestroyed);
        Assert.Same(_vibration, VibrationManager.Instance);
        Assert.False(VibrationManager.Instance!.IsEnable);
    }

    /// <summary>A phone whose activity answers with fixed sizes and clock, for the conversions.</summary>
    private sealed class StandInPhone(float width, float height, long clockMs) : IDeviceBridge
    {
        public int SdkInt => 30;
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Throws for any name, so a pattern that needs an effect or amplitude constant fails
        /// before it can reach Vibrate.
        /// </summary>
        public int GetVibrationEffectConstant(string name) => throw new MissingFieldException("VibrationEffect", name);
        public void Vibrate(DeviceVibrationEffect effect) => Calls.Add("vibrate effect");
        public void Vibrate(long milliseconds) => Calls.Add("vibrate ms");
        public float GetWidthPixels() => width;
        public float GetHeightPixels() => height;
        /// <summary>
        /// Points are a third of the pixels, so a width of 1080.9 gives 360.3, which the test
        /// expects back as 360.
        /// </summary>
        public float GetPointWidth() => width / 3;
        public float GetPointHeight() => height / 3;
        public void ForceOrientationPortrait() => Calls.Add("portrait");
        public void ForceOrientationLandscape() => Calls.Add("landscape");
        public long ElapsedRealtime() => clockMs;
    }

    [Fact]
    public void Device_facts_are_the_activity_answers_truncated_and_the_clock_in_whole_seconds()
    {
        // The values show truncation and not rounding: 1080.9 pixels become 1080, and 12,345 ms
        // become 12 seconds.
        var phone = new StandInPhone(1080.9f, float.NaN, 12_345);
        _f.Engine.SetService<IDeviceBridge>(phone);
        Assert.Equal(1080, NativeUtils.getWidth());
        Assert.Equal(0, NativeUtils.getHeight()); // not a number: 0, not the smallest integer
        Assert.Equal(360, NativeUtils.getPointWidth());
        Assert.Equal(12, NativeUtils.systemClockTime());
        Assert.Equal(30, NativeUtils.getAndroidApiLevel());
        // Asking for the API level also writes it to the log.
        Assert.Contains(_f.Lines, l => l.Text == "30");
        NativeUtils.forceOrientationLandscape();
        NativeUtils.forceOrientationPortrait();
        Assert.Equal(new[] { "landscape", "portrait" }, phone.Calls);
        // An error of the device call goes to the caller.
        Assert.Throws<MissingFieldException>(NativeUtils.PlayVibrationOnce);
        Assert.Throws<MissingFieldException>(NativeUtils.PlayVibrationTriple); // a one-shot needs the amplitude constant
        // Both failed calls stopped at the constant, so neither form of Vibrate was reached.
        Assert.DoesNotContain(phone.Calls, c => c.StartsWith("vibrate"));
    }

    [Fact]
    public void The_desktop_bridge_answers_from_the_window_and_a_clock_that_never_goes_back()
    {
        Assert.Equal(_f.Engine.Device.ScreenWidth, NativeUtils.getWidth());
        // On the desktop a point is a pixel, so the point height equals the screen height.
        Assert.Equal(_f.Engine.Device.ScreenHeight, NativeUtils.getPointHeight());
        long a = NativeUtils.Bridge.ElapsedRealtime();
        long b = NativeUtils.Bridge.ElapsedRealtime();
        // Equality is allowed because both readings can fall within the same millisecond.
        Assert.True(b >= a);
        NativeUtils.forceOrientationLandscape();
        Assert.Equal("landscape", _device.Orientation);
        Assert.False(NativeUtils.enableReviewWindow());
        // Plays ten pulses more than the history holds; the list must stop growing at
        // PulseHistory.
        for (int i = 0; i < DesktopDeviceBridge.PulseHistory + 10; i++) NativeUtils.PlayVibrationOnce();
        Assert.Equal(DesktopDeviceBridge.PulseHistory, _device.Pulses.Count);
    }
}
