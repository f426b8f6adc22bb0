using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Taleharp.Desktop.Tests.Architecture;

/// <summary>
/// Which namespace of the compiled sources uses which, found by binding every name in the code
/// (a <c>using</c> line proves nothing: it may be unused, and a fully qualified name needs none).
/// Each edge keeps its first example, so a cycle can be read and broken.
/// </summary>
public sealed class NamespaceGraph
{
    private readonly Dictionary<string, Dictionary<string, string>> _edges = new(StringComparer.Ordinal);

    private NamespaceGraph(IReadOnlyList<string> errors) => Errors = errors;

    /// <summary>Compiler errors: a name that does not bind would hide its edge, so these must be none.</summary>
    public IReadOnlyList<string> Errors { get; }

    public IEnumerable<string> Namespaces => _edges.Keys;

    public IReadOnlyDictionary<string, string> EdgesFrom(string from) =>
        _edges.TryGetValue(from, out var to) ? to : new Dictionary<string, string>();

    // The usings that ImplicitUsings gives every project of the solution.
    private const string ImplicitUsings =
        "global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq; " +
        "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;";

    // LibraryImport and GeneratedRegex leave their bodies to source generators, which are not
    // run here: such a method's declaration binds all the same, and the out arguments of its calls
    // then count as never assigned, which is flow analysis, not binding.
    private static readonly string[] NotRunGenerators = ["CS8795", "CS0165"];

    /// <summary>Compiles the files as one assembly, so that internal types of every project bind too.</summary>
    public static NamespaceGraph Build(IEnumerable<(string Path, string Text)> files, IEnumerable<string> referencePaths, string? relativeTo = null)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files
            .Select(f => CSharpSyntaxTree.ParseText(f.Text, parse, relativeTo is null ? f.Path : Path.GetRelativePath(relativeTo, f.Path)))
            .Append(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "ImplicitUsings.cs"))
            .ToList();
        var compilation = CSharpCompilation.Create(
            "NamespaceGraph",
            trees,
            referencePaths.Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

        var errors = compilation.GetDiagnostics()
            .Where(d => d.Severity == DiagnosticSeverity.Error && !NotRunGenerators.Contains(d.Id))
            .Select(d => d.ToString())
            .ToList();
        var graph = new NamespaceGraph(errors);
        foreach (var tree in trees)
        {
            graph.Collect(tree, compilation.GetSemanticModel(tree));
        }

        return graph;
    }

    private void Collect(SyntaxTree tree, SemanticModel model)
    {
        foreach (var node in tree.GetRoot().DescendantNodes(n => n is not UsingDirectiveSyntax))
        {
            if (node is not (ExpressionSyntax or ConstructorInitializerSyntax or AttributeSyntax or PrimaryConstructorBaseTypeSyntax)
                || node.Parent is BaseNamespaceDeclarationSyntax or QualifiedNameSyntax { Parent: BaseNamespaceDeclarationSyntax })
            {
                continue;
            }

            var from = node.Ancestors().OfType<BaseNamespaceDeclarationSyntax>().FirstOrDefault()?.Name.ToString();
            if (from is null)
            {
                continue;
            }

            Add(from);
            var info = model.GetSymbolInfo(node);
            var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
            if (DeclaringType(symbol) is not { } used || !used.Locations.Any(l => l.IsInSource))
            {
                continue;
            }

            var to = used.ContainingNamespace.ToDisplayString();
            if (to == from || used.ContainingNamespace.IsGlobalNamespace)
            {
                continue;
            }

            Add(to);
            if (_edges[from].ContainsKey(to))
            {
                continue;
            }

            var user = node.Ancestors().OfType<BaseTypeDeclarationSyntax>().FirstOrDefault()?.Identifier.Text ?? "(file)";
            var line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            _edges[from][to] = $"{tree.FilePath}:{line}: {user} uses {used.ToDisplayString()}";
        }
    }

    private void Add(string ns)
    {
        if (!_edges.ContainsKey(ns))
        {
            _edges[ns] = new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private static INamedTypeSymbol? DeclaringType(ISymbol? symbol) => symbol switch
    {
        IArrayTypeSymbol array => DeclaringType(array.ElementType),
        IPointerTypeSymbol pointer => DeclaringType(pointer.PointedAtType),
        INamedTypeSymbol type => type.OriginalDefinition,
        IMethodSymbol { ReducedFrom: { } extension } => extension.ContainingType?.OriginalDefinition,
        IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol => symbol.ContainingType?.OriginalDefinition,
        _ => null,
    };

    /// <summary>
    /// Every group of namespaces that reach each other, each told as one shortest cycle through
    /// it and then every edge inside the group, with the example of each.
    /// </summary>
    public IReadOnlyList<string> Cycles(Func<string, bool>? among = null)
    {
        var reports = new List<string>();
        foreach (var group in StronglyConnected().Where(g => g.Count > 1 && (among is null || g.All(among))))
        {
            var members = group.ToHashSet(StringComparer.Ordinal);
            var lines = new List<string> { $"Namespace cycle among {string.Join(", ", group.Order(StringComparer.Ordinal))}:" };
            var cycle = ShortestCycle(group.Min(StringComparer.Ordinal)!, members);
            lines.Add("  one cycle: " + string.Join(" -> ", cycle));
            foreach (var from in group.Order(StringComparer.Ordinal))
            {
                foreach (var (to, example) in _edges[from].Where(e => members.Contains(e.Key)).OrderBy(e => e.Key, StringComparer.Ordinal))
                {
                    lines.Add($"  {from} -> {to}  ({example})");
                }
            }

            reports.Add(string.Join(Environment.NewLine, lines));
        }

        return reports;
    }

    private List<string> ShortestCycle(string start, HashSet<string> members)
    {
        var previous = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var next in _edges[at].Keys.Where(members.Contains).Order(StringComparer.Ordinal))
            {
                if (next == start)
                {
                    var path = new List<string> { start };
                    for (var step = at; step != start; step = previous[step])
                    {
                        path.Add(step);
                    }

                    path.Add(start);
                    path.Reverse();
                    return path;
                }

                if (previous.TryAdd(next, at))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return [start];
    }

    // Tarjan's algorithm; the graphs here are a few dozen namespaces, so recursion is fine.
    private List<List<string>> StronglyConnected()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();

        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in _edges[v].Keys)
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                groups.Add(group);
            }
        }

        foreach (var v in _edges.Keys.Order(StringComparer.Ordinal).ToList())
        {
            if (!index.ContainsKey(v))
            {
                Visit(v);
            }
        }

        return groups;
    }
}
