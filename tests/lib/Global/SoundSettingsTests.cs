/*
 * Checks which switches and volumes SoundManager and VibrationManager take from an absent, valid
 * or damaged settings file. Each test builds a SoundWorld, which writes the given text to disk
 * before it activates the sound manager, so the text has to go in through the constructor. The
 * vibration manager is added afterwards to the same scene object. Results are read from the
 * managers, from the errors the engine logged and from the files left in the data directory.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Lib.Audio;

/// <summary>The switches and volumes the sound and vibration managers read from the settings file when they are made.</summary>
public class SoundSettingsTests
{
    /// <summary>
    /// The value sits in a JSON list that is itself stored as a string, so its quotes are escaped:
    /// Entry("VolumeSE", "0.5") gives {"tag":"VolumeSE","data":"{\"target\":[0.5]}"}. Only quotes
    /// are escaped, so valueJson must not contain backslashes.
    /// </summary>
    private static string Entry(string tag, string valueJson)
        => "{\"tag\":\"" + tag + "\",\"data\":\"{\\\"target\\\":[" + valueJson.Replace("\"", "\\\"") + "]}\"}";

    private static string File_(params string[] entries) => "{\"target\":[" + string.Join(",", entries) + "]}";

    [Fact]
    public void With_no_settings_file_everything_is_on_at_full_volume_and_nothing_is_written()
    {
        using var w = new SoundWorld();
        var vibration = w.Sound.SceneObject.AddComponent<VibrationManager>();
        foreach (var type in new[] { SoundType.BGM, SoundType.SE, SoundType.Voice })
        {
            Assert.True(w.Sound.IsEnabled(type));
            Assert.Equal(1f, w.Sound.GetVolume(type));
        }
        Assert.True(vibration.IsEnable);
        Assert.False(File.Exists(w.SettingsPath));
        Assert.Empty(Directory.GetFiles(w.F.DataDirectory));
        Assert.Empty(w.F.Errors);
    }

    [Fact]
    public void Stored_settings_are_read_at_creation()
    {
        using var w = new SoundWorld(File_(Entry("EnabledBGM", "false"), Entry("EnabledSE", "true"), Entry("EnabledVoice", "false"),
            Entry("VolumeBGM", "0.25"), Entry("VolumeSE", "0.5"), Entry("VolumeVoice", "0"), Entry("Vibration", "false")));
        var vibration = w.Sound.SceneObject.AddComponent<VibrationManager>();
        Assert.False(w.Sound.IsEnabled(SoundType.BGM));
        Assert.True(w.Sound.IsEnabled(SoundType.SE));
        Assert.False(w.Sound.IsEnabled(SoundType.Voice));
        Assert.Equal(0.25f, w.Sound.GetVolume(SoundType.BGM));
        Assert.Equal(0.5f, w.Sound.GetVolume(SoundType.SE));
        // A stored 0 has to come back as 0 and not be taken for a missing value, which would give
        // 1.
        Assert.Equal(0f, w.Sound.GetVolume(SoundType.Voice));
        Assert.False(vibration.IsEnable);
    }

    [Fact]
    public void Saved_settings_are_what_the_next_run_reads()
    {
        string file;
        using (var w = new SoundWorld())
        {
            w.Sound.SaveVolumeBGM(0.3f);
            // ChangeVolumeSE only sets the value; SaveVolumeSE takes no argument and stores the
            // current one.
            w.Sound.ChangeVolumeSE(0.7f);
            w.Sound.SaveVolumeSE();
            w.Sound.SaveEnabledBGM(false);
            w.Sound.SceneObject.AddComponent<VibrationManager>().SaveEnable(false);
            file = File.ReadAllText(w.SettingsPath);
        }
        using var next = new SoundWorld(file);
        Assert.Equal(0.3f, next.Sound.GetVolume(SoundType.BGM));
        Assert.Equal(0.7f, next.Sound.GetVolume(SoundType.SE));
        Assert.False(next.Sound.IsEnabled(SoundType.BGM));
        Assert.False(next.Sound.SceneObject.AddComponent<VibrationManager>().IsEnable);
    }

    [Theory]
    [InlineData("VolumeSE", "\"loud\"")]
    [InlineData("VolumeSE", "7")]
    [InlineData("VolumeSE", "-0.5")]
    [InlineData("VolumeBGM", "true")]
    [InlineData("EnabledSE", "\"yes\"")]
    [InlineData("EnabledVoice", "1")]
    [InlineData("VolumeVoice", "{}")]
    [InlineData("Vibration", "\"off\"")]
    public void A_damaged_value_is_logged_the_file_kept_aside_and_its_default_used(string tag, string bad)
    {
        // A readable file: one damaged value among good ones.
        var entries = new List<string> { Entry("EnabledBGM", "false"), Entry(tag, bad) };
        // Left out when VolumeBGM is the damaged tag, so that no second, good entry for the same
        // tag hides the damage.
        if (tag != "VolumeBGM") entries.Add(Entry("VolumeBGM", "0.5"));
        using var w = new SoundWorld(File_(entries.ToArray()));
        var vibration = w.Sound.SceneObject.AddComponent<VibrationManager>();

        // Both managers exist by now, so the damaged value is counted whichever of them reads it.
        var error = Assert.Single(w.F.Errors);
        Assert.Contains($"\"{tag}\"", error);
        Assert.Contains("damaged", error);
        Assert.False(File.Exists(w.SettingsPath));
        Assert.Single(Directory.GetFiles(w.F.DataDirectory, "Settings_Data.tamol.damaged-*"));
        Assert.False(w.Sound.IsEnabled(SoundType.BGM)); // the good values are still read
        Assert.True(vibration.IsEnable);
        Assert.True(w.Sound.IsEnabled(SoundType.SE));
        Assert.True(w.Sound.IsEnabled(SoundType.Voice));
        Assert.Equal(1f, w.Sound.GetVolume(SoundType.SE));
        Assert.Equal(1f, w.Sound.GetVolume(SoundType.Voice));
        Assert.Equal(tag == "VolumeBGM" ? 1f : 0.5f, w.Sound.GetVolume(SoundType.BGM));

        // The next save writes the good values back, without the damaged one.
        w.Sound.SaveEnabledSE(true);
        // No settings file existed just before this save, so EnabledBGM can only come from the
        // entries still held in memory.
        string saved = File.ReadAllText(w.SettingsPath);
        Assert.Contains("EnabledBGM", saved);
        // EnabledSE is the tag just saved, so in that row it is rightly back in the file, now with
        // a good value.
        if (tag != "EnabledSE") Assert.DoesNotContain($"\"tag\":\"{tag}\"", saved);
    }

    [Fact]
    public void Two_damaged_values_keep_the_file_aside_once()
    {
        using var w = new SoundWorld(File_(Entry("EnabledBGM", "\"no\""), Entry("VolumeSE", "\"half\"")));
        // Each damaged value logs its own error, but the file can be moved aside only once, by the
        // first of them.
        Assert.Equal(2, w.F.Errors.Count());
        Assert.Single(Directory.GetFiles(w.F.DataDirectory, "Settings_Data.tamol.damaged-*"));
        Assert.True(w.Sound.IsEnabled(SoundType.BGM));
        Assert.Equal(1f, w.Sound.GetVolume(SoundType.SE));
    }
}
