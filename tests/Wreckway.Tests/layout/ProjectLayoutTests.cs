using System.Reflection;
using System.Xml.Linq;
using Xunit;

namespace GameTests.Layout;

/// <summary>
/// The game's projects depend one way: the engine on nothing of the game, the runtime
/// (Wreckway.Game) on the engine only, the content on the runtime, the tools on both, and only the
/// program on the tools. Checked twice: the project files' references (what the compiler allows)
/// and the built assemblies' references (what the code uses).
/// </summary>
public sealed class ProjectLayoutTests
{
    static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Wreckway.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root (with Wreckway.slnx) is not above the test folder");
        }
    }

    /// <summary>The assembly names of a project file's ProjectReference items.</summary>
    static List<string> ProjectReferences(string project)
    {
        var doc = XDocument.Load(Path.Combine(RepoRoot, project));
        return doc.Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension((string)r.Attribute("Include")!))
            .ToList();
    }

    public static TheoryData<string, string, string[]> Forbidden => new()
    {
        { "src/Wreckway.Engine/Wreckway.Engine.csproj", "Wreckway.Engine", new[] { "Wreckway.Game", "Wreckway.Content", "Wreckway.Dev", "Wreckway" } },
        { "src/Wreckway.Game/Wreckway.Game.csproj", "Wreckway.Game", new[] { "Wreckway.Content", "Wreckway.Dev", "Wreckway" } },
        { "src/Wreckway.Content/Wreckway.Content.csproj", "Wreckway.Content", new[] { "Wreckway.Dev", "Wreckway" } },
        { "src/Wreckway.Dev/Wreckway.Dev.csproj", "Wreckway.Dev", new[] { "Wreckway" } },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void AProject_ReferencesNoneOfTheProjectsAboveIt(string project, string assembly, string[] forbidden)
    {
        var declared = ProjectReferences(project);
        Assert.Empty(declared.Intersect(forbidden));

        var used = Assembly.Load(assembly).GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Empty(used.Intersect(forbidden));
    }

    [Fact]
    public void OnlyTheProgramTestsAndBenchmarks_ReferenceTheTools()
    {
        var allowed = new[] { "src/Wreckway/Wreckway.csproj", "tests/Wreckway.Tests/Wreckway.Tests.csproj", "tests/benchmarks/Wreckway.Benchmarks/Wreckway.Benchmarks.csproj" };
        var root = RepoRoot;
        var offenders = new List<string>();
        foreach (var dir in new[] { "src", "tests" })
            foreach (var file in Directory.GetFiles(Path.Combine(root, dir), "*.csproj", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/") || allowed.Contains(rel)) continue;
                if (ProjectReferences(rel).Contains("Wreckway.Dev")) offenders.Add(rel);
            }
        Assert.Empty(offenders);
    }
}
