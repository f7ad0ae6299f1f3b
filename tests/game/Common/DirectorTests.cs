using Inkfolk.Platform;
using Project.Common;

namespace Inkfolk.Tests.Game.Flow;

public class DirectorTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Pause_then_unpause_restores_the_scale_in_force_before_including_slow_motion()
    {
        var ts = new TimeScaleManager();
        ts.SetTimeScale(0.2f);
        ts.Pause();
        Assert.Equal(0f, Time.TimeScale);
        ts.UnPause();
        Assert.Equal(0.2f, Time.TimeScale);

        ts.Pause();
        ts.Pause(); // does not nest: the second pause saves 0
        ts.UnPause();
        Assert.Equal(0f, Time.TimeScale);

        ts.Reset();
        Assert.Equal(1f, Time.TimeScale);
        Time.TimeScale = 0.5f;
        ts.UnPause(); // the reset also set the scale an unpause goes back to
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Layer_indices_are_looked_up_once_and_an_unknown_name_is_asked_again()
    {
        Assert.Equal(Layers.NameToLayer("Player"), CommonDefine.LayerIndexPlayer);
        Assert.Equal(Layers.NameToLayer("Draw"), CommonDefine.LayerIndexDraw);
        Assert.Equal(0, CommonDefine.LayerIndexDefault);

        // The first lookup fills the cache; from then on the cache is the answer, not the name.
        int cache = -1;
        Assert.Equal(Layers.NameToLayer("Player"), CommonDefine.GetLayerIndex("Player", ref cache));
        Assert.Equal(Layers.NameToLayer("Player"), cache);
        cache = 17;
        Assert.Equal(17, CommonDefine.GetLayerIndex("Player", ref cache));

        // An unknown name leaves the cache empty, so it is asked again next time.
        int unknown = -1;
        Assert.Equal(-1, CommonDefine.GetLayerIndex("NoSuchLayer", ref unknown));
        Assert.Equal(-1, unknown);
    }

    [Fact]
    public void The_director_exists_with_its_stores_before_its_creation_step_and_sound_starts_empty()
    {
        var root = new SceneObject("root");
        root.SetActive(false);
        var d = root.AddComponent<Director>();
        Assert.NotNull(d.MasterData);
        Assert.NotNull(d.SaveData);
        Assert.NotNull(d.TempData);
        Assert.NotNull(d.TimeScale);
        Assert.Null(d.Sound);
        root.SetActive(true);
        Assert.Same(d, Director.Instance);
    }
}
