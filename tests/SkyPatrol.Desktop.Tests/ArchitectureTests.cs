using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// Guards the one-way arrows between the projects (Desktop → Content → Game → Engine) and between the folders
/// we keep apart, by reading the sources: a using directive or a qualified name pointing up the ladder fails.
/// </summary>
public partial class ArchitectureTests
{
    static readonly string[] Ladder = ["SkyPatrol.Engine", "SkyPatrol.Game", "SkyPatrol.Content", "SkyPatrol.Desktop"];

    /// <summary>Folders that must not reach into another folder of their own project (from, forbidden).</summary>
    public static TheoryData<string, string> KeptApart => new()
    {
        // map layouts are plain data the scene and the scenery are built from, never the other way round
        { "SkyPatrol.Content.Maps", "SkyPatrol.Content.Scene" },
        { "SkyPatrol.Content.Maps", "SkyPatrol.Content.Scenery" },
        { "SkyPatrol.Content.Maps", "SkyPatrol.Content.UI" },
        // the engine's basics (logging, maths) stand below everything else in the engine
        { "SkyPatrol.Engine.Core", "SkyPatrol.Engine." },
        // nothing in the engine leans on its test harness
        { "SkyPatrol.Engine.", "SkyPatrol.Engine.Testing" },
        // the renderer draws the engine's model; it knows nothing of the game's screens or managers
        { "SkyPatrol.Desktop.Rendering", "SkyPatrol.Game." },
    };

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SkyPatrol.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (SkyPatrol.slnx) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Every source file of a project with its namespace and the SkyPatrol namespaces it names.</summary>
    static IEnumerable<(string File, string Namespace, IReadOnlyCollection<string> Uses)> Sources(string project)
    {
        string dir = Path.Combine(RepoRoot(), "src", project);
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(dir, file);
            if (rel.StartsWith("obj" + Path.DirectorySeparatorChar) || rel.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
            var text = Comments().Replace(File.ReadAllText(file), "");
            var ns = NamespaceLine().Match(text).Groups[1].Value;
            var uses = QualifiedName().Matches(text).Select(m => m.Value).ToHashSet();
            yield return (rel, ns, uses);
        }
    }

    [Theory]
    [InlineData("SkyPatrol.Engine")]
    [InlineData("SkyPatrol.Game")]
    [InlineData("SkyPatrol.Content")]
    [InlineData("SkyPatrol.Desktop")]
    public void No_project_reaches_up_the_ladder(string project)
    {
        var above = Ladder.SkipWhile(p => p != project).Skip(1).ToArray();
        var csproj = XDocument.Load(Path.Combine(RepoRoot(), "src", project, project + ".csproj"));
        var refs = csproj.Descendants("ProjectReference").Select(r => Path.GetFileNameWithoutExtension((string)r.Attribute("Include")));
        Assert.Empty(refs.Intersect(above));

        var offenders = Sources(project)
            .SelectMany(s => s.Uses.Where(u => above.Any(a => u == a || u.StartsWith(a + ".", StringComparison.Ordinal)))
                .Select(u => s.File + " names " + u))
            .ToList();
        Assert.Empty(offenders);
    }

    [Theory]
    [MemberData(nameof(KeptApart))]
    public void Folders_kept_apart_stay_apart(string from, string forbidden)
    {
        string project = Ladder.First(p => from.StartsWith(p, StringComparison.Ordinal));
        var offenders = Sources(project)
            .Where(s => s.Namespace == from || (from.EndsWith('.') && s.Namespace.StartsWith(from, StringComparison.Ordinal)))
            .SelectMany(s => s.Uses
                .Where(u => u.StartsWith(forbidden, StringComparison.Ordinal) && !u.StartsWith(s.Namespace, StringComparison.Ordinal))
                .Select(u => s.File + " names " + u))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Every_namespace_is_its_folder_path()
    {
        var wrong = Ladder.SelectMany(p => Sources(p)
                .Where(s => s.Namespace != "" && s.Namespace != string.Join('.', new[] { p }.Concat(Path.GetDirectoryName(s.File)!
                    .Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))))
                .Select(s => p + "/" + s.File + " is in " + s.Namespace))
            .ToList();
        Assert.Empty(wrong);
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex Comments();

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>Qualified names as written in using directives and code (outside string literals).</summary>
    [GeneratedRegex(@"(?<![\w.""])SkyPatrol(?:\.\w+)+")]
    private static partial Regex QualifiedName();
}
