/*
 * Hands each listed component type, as a test case of its own, to
 * TemplateCopyCheck.CopyEqualsTemplate, which does the comparing.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>The copies written at build time give an instantiated component every authored field of its template.</summary>
public class TemplateCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each case, so every type is checked with a
    /// fixture of its own, disposed afterwards.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The list is kept by hand: a new component type is covered here only once it is added.
    /// </summary>
    public static TheoryData<Type> Kinds() => new()
    {
        typeof(ParticleSystem), typeof(AudioSource), typeof(Camera), typeof(DirectionalLight), typeof(LineRenderer),
        typeof(MeshRenderer), typeof(SpriteRenderer), typeof(WorldText), typeof(Rigidbody), typeof(BoxCollider),
        typeof(SphereCollider), typeof(CapsuleCollider), typeof(HingeJoint), typeof(FixedJoint), typeof(Animator),
        typeof(Canvas), typeof(CanvasGroup), typeof(CanvasScaler), typeof(Text), typeof(Image), typeof(RawImage),
        typeof(Button), typeof(Toggle), typeof(Slider), typeof(ScrollRect), typeof(LayoutElement),
        typeof(ContentSizeFitter), typeof(EventSystem),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_instantiated_copy_holds_every_authored_field_of_its_template(Type kind)
        => TemplateCopyCheck.CopyEqualsTemplate(kind);
}
