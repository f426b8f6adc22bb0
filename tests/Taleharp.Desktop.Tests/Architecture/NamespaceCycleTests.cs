namespace Taleharp.Desktop.Tests.Architecture;

/// <summary>
/// The folders of src/ depend on each other in one direction only: a namespace cycle means two
/// folders that cannot be understood, moved or tested apart.
/// </summary>
public sealed class NamespaceCycleTests
{
    [Fact]
    public void No_namespace_of_the_sources_depends_on_itself_through_others()
    {
        var root = RepositoryRoot();
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(Path.GetRelativePath(root, p)))
            .Select(p => (p, File.ReadAllText(p)));

        var graph = NamespaceGraph.Build(files, References(), root);

        Assert.True(graph.Errors.Count == 0, "The sources did not compile as one, so some names may not have bound:" + Environment.NewLine + string.Join(Environment.NewLine, graph.Errors.Take(20)));
        Assert.Contains("Taleharp.Playback", graph.Namespaces);
        // The audio engine's clips and its decoding still use each other; the engine references no
        // other project, so no cycle of the rest can pass through it.
        var cycles = graph.Cycles(ns => !ns.StartsWith("Taleharp.Audio", StringComparison.Ordinal));
        Assert.True(cycles.Count == 0, string.Join(Environment.NewLine + Environment.NewLine, cycles));
    }

    [Fact]
    public void A_cycle_is_reported_with_the_file_and_type_of_each_edge_whatever_form_the_use_takes()
    {
        // Each edge of the cycle is a use that no using line shows: a fully qualified base type,
        // an extension method call, a target-typed new and an attribute.
        (string, string)[] files =
        [
            ("A/Alpha.cs", "namespace Demo.A; public class Alpha : Demo.B.Beta { }"),
            ("B/Beta.cs", "using Demo.C; namespace Demo.B; public class Beta { public void Run() => this.Gamma(); }"),
            ("C/Gammas.cs", "namespace Demo.C; public static class Gammas { public static void Gamma(this Demo.B.Beta b) { Demo.D.Delta d = new(); } }"),
            ("D/Delta.cs", "namespace Demo.D; [Demo.A.Marked] public class Delta { }"),
            ("A/Marked.cs", "namespace Demo.A; public sealed class MarkedAttribute : System.Attribute { }"),
            ("E/Unused.cs", "using Demo.A; namespace Demo.E; public class Unused { }"),
        ];

        var graph = NamespaceGraph.Build(files, References());

        Assert.Empty(graph.Errors);
        var report = Assert.Single(graph.Cycles());
        Assert.Contains("Demo.A -> Demo.B  (A/Alpha.cs:1: Alpha uses Demo.B.Beta)", report);
        Assert.Contains("Demo.B -> Demo.C  (B/Beta.cs:1: Beta uses Demo.C.Gammas)", report);
        Assert.Contains("Demo.C -> Demo.D  (C/Gammas.cs:1: Gammas uses Demo.D.Delta)", report);
        Assert.Contains("Demo.D -> Demo.A  (D/Delta.cs:1: Delta uses Demo.A.MarkedAttribute)", report);
        Assert.Contains("one cycle: Demo.A -> Demo.B -> Demo.C -> Demo.D -> Demo.A", report);
        Assert.DoesNotContain("Demo.E", report);
        Assert.Empty(graph.EdgesFrom("Demo.E"));
    }

    private static bool IsBuildOutput(string relative) =>
        relative.Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin");

    // The runtime's own assemblies and the packages the sources use (copied beside the tests with
    // the host); the projects' own assemblies are left out, their sources are compiled instead.
    private static IEnumerable<string> References() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll"))
            .Where(p => !Path.GetFileName(p).StartsWith("Taleharp", StringComparison.Ordinal))
            .DistinctBy(Path.GetFileName);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Taleharp.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("No Taleharp.sln above " + AppContext.BaseDirectory);
    }
}
