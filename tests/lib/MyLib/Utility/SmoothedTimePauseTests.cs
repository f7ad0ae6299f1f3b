using Inkfolk.Platform;
using Inkfolk.Tests.Lib.Audio;
using MyLib.UI;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>
/// Everything that runs on smoothed game time (music fades, count-ups, gauges, smoothed lerps) stands still
/// while a dialog holds game time at 0 and goes on at once when it closes: the paused frames are as if they
/// had not been.
/// </summary>
public class SmoothedTimePauseTests
{
    private sealed class Host : Component
    {
    }

    /// <summary>Starts a one-second change on smoothed time in a fresh world; returns how to read its value.</summary>
    private static Func<float> Start(SoundWorld w, string consumer)
    {
        switch (consumer)
        {
            case "smoothed lerp":
                {
                    float t = 0;
                    new SceneObject("Host").AddComponent<Host>().CallLerpSmooth(1f, v => t = v);
                    return () => t;
                }
            case "music fade-out":
                w.Sound.PlayBGM(w.Clip("bgm/a", 30));
                w.Sound.FadeOut(1f, ActionExtensions.EmptyAction);
                return () => w.Sound.BGMSource!.Volume;
            case "count-up":
                {
                    var label = new SceneObject("Count").AddComponent<TextWithCountUpInt>();
                    label.ChangeValue("{0}", 0);
                    label.CountUpAnimation("{0}", 6000, 1f);
                    return () => label.CurrentValue;
                }
            case "gauge":
                {
                    var gauge = new SceneObject("Gauge").AddComponent<GaugeImage>();
                    gauge.Initialize(0);
                    gauge.GaugeAnimation(0f, 1f, 1f);
                    return () => gauge.Percentage;
                }
            default:
                throw new ArgumentException(consumer);
        }
    }

    /// <summary>The value after each frame: <paramref name="before"/> frames, then <paramref name="paused"/> at time scale 0, then <paramref name="after"/>.</summary>
    private static List<float> Play(string consumer, int before, int paused, int after)
    {
        using var w = new SoundWorld();
        var read = Start(w, consumer);
        var values = new List<float>();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                w.F.Step(SoundWorld.Frame);
                values.Add(read());
            }
        }
        Frames(before);
        w.F.Engine.Time.TimeScale = 0;
        Frames(paused);
        w.F.Engine.Time.TimeScale = 1;
        Frames(after);
        return values;
    }

    [Theory]
    [InlineData("smoothed lerp")]
    [InlineData("music fade-out")]
    [InlineData("count-up")]
    [InlineData("gauge")]
    public void A_change_on_smoothed_time_stands_still_through_a_pause_and_goes_on_at_once(string consumer)
    {
        const int before = 30, paused = 8, after = 20;
        var uninterrupted = Play(consumer, before + after, 0, 0);
        var interrupted = Play(consumer, before, paused, after);
        float atPause = interrupted[before - 1];
        Assert.NotEqual(uninterrupted[0], atPause); // half-way through, well under way
        for (int i = 0; i < paused; i++)
            Assert.True(interrupted[before + i] == atPause, $"{consumer}: paused frame {i + 1} shows {interrupted[before + i]}, the pause began at {atPause}");
        // After the pause the change runs exactly as if the paused frames had not been: no lag.
        for (int i = 0; i < after; i++)
            Assert.True(Math.Abs(interrupted[before + paused + i] - uninterrupted[before + i]) <= 1e-5f,
                $"{consumer}: frame {i + 1} after the pause shows {interrupted[before + paused + i]}, without the pause {uninterrupted[before + i]}");
    }
}
