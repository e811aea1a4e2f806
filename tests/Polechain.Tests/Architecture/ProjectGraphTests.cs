/*
 * Checks the layering of the projects twice: in the project files, read as XML from the source
 * tree, and in the references of the built assemblies. The table Allowed holds the permitted
 * project references, and one test keeps its keys equal to the projects found under src, so a new
 * project has to be entered there.
 */
using System.Xml.Linq;
using Polechain.Game.Flow;
using Polechain.Platform.Hosting;

namespace Polechain.Tests.Architecture;

/// <summary>
/// The projects depend one way, platform ← game ← sim ← desktop, and each outside library has one user:
/// Jitter2 the platform, the window library the desktop.
/// </summary>
public class ProjectGraphTests
{
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["src/platform/Polechain.Platform.csproj"] = [],
        ["src/game/Polechain.Game.csproj"] = ["Polechain.Platform"],
        ["src/sim/Polechain.Sim.csproj"] = ["Polechain.Platform", "Polechain.Game"],
        ["src/desktop/Polechain.Desktop.csproj"] = ["Polechain.Platform", "Polechain.Game", "Polechain.Sim"],
    };

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent that holds the solution file.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Polechain.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run outside the source tree");
    }

    /// <summary>
    /// Matches elements by their plain name, so the project file must declare no XML namespace.
    /// Items without an Include are skipped.
    /// </summary>
    private static IEnumerable<string> Included(string project, string item) =>
        XDocument.Load(Path.Combine(RepoRoot(), project)).Descendants(item)
            .Select(e => (string?)e.Attribute("Include") ?? "").Where(s => s.Length > 0);

    [Fact]
    public void EverySourceProjectIsInTheTable()
    {
        var found = Directory.GetFiles(Path.Combine(RepoRoot(), "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(RepoRoot(), p).Replace('\\', '/')).Order();
        Assert.Equal(Allowed.Keys.Order(), found);
    }

    /// <summary>
    /// The references must equal the table's row, so a missing one fails as well as an extra one. A
    /// null package means that no package may be referenced.
    /// </summary>
    [Theory]
    [InlineData("src/platform/Polechain.Platform.csproj", "Jitter2")]
    [InlineData("src/game/Polechain.Game.csproj", null)]
    [InlineData("src/sim/Polechain.Sim.csproj", null)]
    [InlineData("src/desktop/Polechain.Desktop.csproj", "Raylib-cs")]
    public void AProjectReferencesOnlyWhatSitsBelowIt(string project, string? package)
    {
        var refs = Included(project, "ProjectReference").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(Allowed[project].Order(), refs);
        Assert.Equal(package == null ? [] : new[] { package }, Included(project, "PackageReference").ToArray());
    }

    /// <summary>
    /// The type only serves to reach its assembly. Jitter2 is absent from the first row because the
    /// platform is its one permitted user.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameRuntime), new[] { "Polechain.Game", "Polechain.Sim", "polechain", "Raylib-cs" })]
    [InlineData(typeof(GameManager), new[] { "Polechain.Sim", "polechain", "Raylib-cs", "Jitter2" })]
    [InlineData(typeof(SimHost), new[] { "polechain", "Raylib-cs", "Jitter2" })]
    public void ACompiledAssemblyLinksNothingAboveIt(Type any, string[] forbidden)
    {
        var linked = any.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToHashSet();
        Assert.Equal([], forbidden.Where(linked.Contains).ToArray());
    }
}
