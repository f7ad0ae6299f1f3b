/*
 * Runs one copy check over a list of component types: for the given type, TemplateCopyCheck
 * compares an instantiated copy with its template. The engine fixture is created before the check
 * and disposed after it.
 */
using MyLib.Timeline;
using MyLib.UI;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>The library's components keep every authored field, nested serializable records included, when a template is instantiated.</summary>
public class TemplateCopyTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Written out by hand, so a component type is checked only once it is added here.
    /// </summary>
    public static TheoryData<Type> Kinds() => new()
    {
        typeof(PlaySE), typeof(AssetBundleLoader), typeof(ShaderResetter), typeof(MoveTo), typeof(RotateTo),
        typeof(LocalScaleTo), typeof(ImageColorTo), typeof(AnimationButton), typeof(GaugeImage), typeof(CounterText),
        typeof(ObjectPool), typeof(TimelineDirector), typeof(FollowCamera), typeof(PolyWave), typeof(LimitTrailRenderer),
        typeof(AutoScrollText), typeof(PageScrollRect), typeof(MaterialColorChanger),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_instantiated_copy_holds_every_authored_field_of_its_template(Type kind)
        => TemplateCopyCheck.CopyEqualsTemplate(kind);
}
