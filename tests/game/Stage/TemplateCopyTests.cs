/*
 * Runs TemplateCopyCheck once for each listed component type, to show that instantiating a
 * template keeps the component's authored fields.
 */
using Inkfolk.Platform;
using Project.Game.Player;
using Project.Game.Stage;
using Project.Game.UI;
using Xunit;

namespace Inkfolk.Tests.Stage;

/// <summary>The game's components keep every authored field when a template (a stage, a person) is instantiated.</summary>
public sealed class TemplateCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each type gets its own engine
    /// fixture, disposed after it.
    /// </summary>
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A component type is covered by this theory only once it is listed here.
    /// </summary>
    public static TheoryData<Type> Kinds() => new()
    {
        typeof(PeopleUnit), typeof(PeopleModel), typeof(GroundShadow), typeof(GimmickHinge), typeof(GimmickSpring),
        typeof(GimmickGate), typeof(GimmickLava), typeof(GimmickPlatform), typeof(GimmickButton), typeof(Road),
        typeof(EventPoint), typeof(LavaFlow), typeof(CoinCount), typeof(CameraController), typeof(StrokeHint),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_instantiated_copy_holds_every_authored_field_of_its_template(Type kind)
        => TemplateCopyCheck.CopyEqualsTemplate(kind);
}
