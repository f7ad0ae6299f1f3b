/*
 * Reads the references recorded in the built assemblies, so a forbidden dependency fails here even
 * when everything compiles and runs.
 */
using System.Reflection;

namespace Inkfolk.Tests.Game;

/// <summary>Only the desktop head knows the host: the game, the library and the engine compile against no backend or window library.</summary>
public class LayeringTests
{
    [Theory]
    [InlineData("Inkfolk.Game", "Inkfolk.Platform.Desktop")]
    [InlineData("Inkfolk.Game", "Raylib-cs")]
    [InlineData("Inkfolk.Game", "Jitter2")]
    [InlineData("Inkfolk.Lib", "Inkfolk.Platform.Desktop")]
    [InlineData("Inkfolk.Lib", "Raylib-cs")]
    [InlineData("Inkfolk.Lib", "Jitter2")]
    [InlineData("Inkfolk.Platform", "Inkfolk.Platform.Desktop")]
    [InlineData("Inkfolk.Platform", "Raylib-cs")]
    public void Uses_no_library_outside_its_layer(string assembly, string forbidden)
    {
        // Only direct references are listed: a library reached through another assembly does not
        // show up, which is why each layer has its own rows.
        var uses = Assembly.Load(new AssemblyName(assembly)).GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(forbidden, uses);
    }

    [Fact]
    public void The_desktop_head_is_the_program_and_picks_the_backend()
    {
        var head = Assembly.Load(new AssemblyName("Inkfolk"));
        // Loading by name and typeof give the same Assembly object, so this proves that Program
        // lives in Inkfolk itself.
        Assert.Same(head, typeof(Inkfolk.Desktop.Program).Assembly);
        Assert.Contains("Inkfolk.Platform.Desktop", head.GetReferencedAssemblies().Select(a => a.Name));
    }
}
