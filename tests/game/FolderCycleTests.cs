using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Inkfolk.Tests.Game;

/// <summary>
/// The folders of game/ depend on each other one way: a file's references to types declared in another folder
/// (resolved by the compiler over the game's sources) make the folder graph, and it must have no cycle.
/// </summary>
public class FolderCycleTests
{
    /// <summary>
    /// Edges that still close cycles, listed so that no other can join them. The first is the game's design:
    /// the director (Project.Common) holds the stage loader, a Project.Game type. The others wait for seams
    /// (the parts of the game flow, the drawing and the crowd that their users need, declared beside those users).
    /// </summary>
    private static readonly (string From, string To, string Why)[] Accepted =
    [
        ("Common", "(root)", "Director.GameResources is the GameResourceLoader"),
        ("Item", "(root)", "an item's pick-up sound is a GameSe, played through GameSceneManager.Instance"),
        ("Player", "(root)", "the crowd reaches the game flow through GameSceneManager.Instance"),
        ("Stage", "(root)", "stage objects reach the game flow through GameSceneManager.Instance"),
        ("UI", "(root)", "the screens reach the game flow through GameSceneManager.Instance"),
        ("Stage", "Player", "the course's parts act on the people (PeopleUnit)"),
        ("(root)", "Editor", "the game's set-up registers the editor's scene, which is built with the SceneKit"),
    ];

    [Fact]
    public void The_folders_of_the_game_form_no_cycle_but_the_listed_edges()
    {
        var graph = FolderGraph(Path.Combine(RepoPaths.Root, "game"));
        // A listed edge that is gone is taken off the list, so the list only shrinks.
        var gone = Accepted.Where(e => !graph.ContainsKey((e.From, e.To))).Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(gone.Count == 0, "listed edges no longer in game/ (take them off the list): " + string.Join(", ", gone));
        foreach (var edge in Accepted) graph.Remove((edge.From, edge.To));
        var cycles = Cycles(graph);
        Assert.True(cycles.Count == 0, "folder cycles in game/:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void A_cycle_between_two_folders_is_found_and_told_with_the_references_that_make_it()
    {
        using var dir = new TempFolder("inkfolk-cycle");
        Directory.CreateDirectory(Path.Combine(dir.Path, "A"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "B"));
        Directory.CreateDirectory(Path.Combine(dir.Path, "C"));
        File.WriteAllText(Path.Combine(dir.Path, "A", "Left.cs"), "namespace N.A; public class Left { public N.B.Right? R; }");
        File.WriteAllText(Path.Combine(dir.Path, "B", "Right.cs"), "namespace N.B; public class Right { public void F() => new N.C.Down().G(); }");
        File.WriteAllText(Path.Combine(dir.Path, "C", "Down.cs"), "namespace N.C; public class Down { public void G() { N.A.Left? l = null; _ = l; } }");
        File.WriteAllText(Path.Combine(dir.Path, "Top.cs"), "namespace N; public class Top { public N.A.Left? L; }");

        var cycles = Cycles(FolderGraph(dir.Path));

        var cycle = Assert.Single(cycles);
        Assert.Contains("A -> B -> C -> A", cycle);
        Assert.Contains("A/Left.cs:1 uses Right", cycle);
        Assert.Contains("C/Down.cs:1 uses Left", cycle);
    }

    /// <summary>Top-level folder to top-level folder, with the first reference seen that makes each edge ("file uses type").</summary>
    private static Dictionary<(string From, string To), string> FolderGraph(string root)
    {
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .Order(StringComparer.Ordinal)
            .ToList();
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), path: f)).ToList();
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location != "").Select(a => a.Location))
            .Where(p => !p.EndsWith("Inkfolk.Game.dll", StringComparison.Ordinal))
            .Distinct()
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("FolderGraph", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // A folder's subfolders belong to its role (Common/SaveData is Common).
        string FolderOf(string file) => Path.GetRelativePath(root, file).Replace('\\', '/').Split('/') is { Length: > 1 } parts ? parts[0] : "(root)";

        var graph = new Dictionary<(string, string), string>();
        foreach (var tree in trees)
        {
            var model = compilation.GetSemanticModel(tree);
            var from = FolderOf(tree.FilePath);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(name).Symbol ?? model.GetSymbolInfo(name).CandidateSymbols.FirstOrDefault();
                var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
                if (type == null || !SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly)) continue;
                foreach (var declared in type.OriginalDefinition.DeclaringSyntaxReferences.Select(r => FolderOf(r.SyntaxTree.FilePath)).Distinct())
                {
                    if (declared == from || graph.ContainsKey((from, declared))) continue;
                    graph[(from, declared)] = $"{Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/')}:{name.GetLocation().GetLineSpan().StartLinePosition.Line + 1} uses {type.Name} ({name.Identifier.Text})";
                }
            }
        }
        return graph;
    }

    /// <summary>Each group of folders that reach each other (Tarjan's components), told as one cycle through it with its edges' reasons.</summary>
    private static List<string> Cycles(Dictionary<(string From, string To), string> graph)
    {
        var next = graph.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).Order(StringComparer.Ordinal).ToList());
        var nodes = graph.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().Order(StringComparer.Ordinal).ToList();
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var groups = new List<List<string>>();
        void Visit(string v)
        {
            index[v] = low[v] = index.Count;
            stack.Push(v);
            foreach (var w in next.GetValueOrDefault(v, []))
            {
                if (!index.ContainsKey(w)) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (stack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            do { x = stack.Pop(); group.Add(x); } while (x != v);
            if (group.Count > 1) groups.Add(group);
        }
        foreach (var n in nodes) if (!index.ContainsKey(n)) Visit(n);

        var told = new List<string>();
        foreach (var group in groups)
        {
            // A shortest way back to the group's first folder from itself, inside the group.
            var start = group.Order(StringComparer.Ordinal).First();
            var inGroup = group.ToHashSet();
            var back = new Dictionary<string, string>();
            var queue = new Queue<string>();
            queue.Enqueue(start);
            string? last = null;
            while (queue.Count > 0 && last == null)
            {
                var v = queue.Dequeue();
                foreach (var w in next.GetValueOrDefault(v, []).Where(inGroup.Contains))
                {
                    if (w == start) { last = v; break; }
                    if (back.TryAdd(w, v)) queue.Enqueue(w);
                }
            }
            var path = new List<string> { start };
            for (var v = last!; v != start; v = back[v]) path.Insert(1, v);
            path.Add(start);
            var lines = path.Zip(path.Skip(1), (a, b) => $"  {a} -> {b}: {graph[(a, b)]}");
            var among = graph.Where(e => inGroup.Contains(e.Key.From) && inGroup.Contains(e.Key.To))
                .Select(e => $"    {e.Key.From} -> {e.Key.To}: {e.Value}").Order(StringComparer.Ordinal);
            told.Add($"{string.Join(" -> ", path)} (folders in the cycle: {string.Join(", ", group.Order(StringComparer.Ordinal))})\n{string.Join("\n", lines)}\n  every edge among them:\n{string.Join("\n", among)}");
        }
        return told;
    }
}
