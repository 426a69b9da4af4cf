/*
 * Checks that the library assembly has no direct reference whose name starts with "Raylib",
 * ignoring letter case.
 */
namespace Kestryn.Tests;

public class BuildTests
{
    [Fact]
    public void LibraryAssemblyHasNoNativeDependency()
    {
        var refs = typeof(Kestryn.LibraryInfo).Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.DoesNotContain(refs, n => n != null && n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}
