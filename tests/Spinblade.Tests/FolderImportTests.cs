/*
 * Compares the imports found in the source with the table in src/README.md. ReadTable parses the
 * rows, ReadSources gives each .cs file to the row whose path fits it best, and Imports lists
 * which unit uses which by using lines, qualified names and root type names. The main test then
 * checks both ways: an import the table does not allow fails, and so does an allowance no file
 * uses. The scan works on text with regular expressions, not on a compiled model, so a second test
 * feeds it made-up sources to show what it sees and what it ignores.
 */
using System.Text.RegularExpressions;

namespace Spinblade.Tests;

/// <summary>
/// The layers as src/README.md draws them: its table says which folder may import which, and every source file
/// of the app, the server, the tools and the benches is held to it.
/// </summary>
public sealed partial class FolderImportTests
{
    /// <summary>
    /// One table row. A path ending in '/' covers a whole folder, any other path names a single
    /// file; MayImport holds names of other rows.
    /// </summary>
    sealed record Row(string Name, string[] Paths, HashSet<string> MayImport);

    /// <summary>
    /// Path is relative to src, Unit is the name of the owning row, Namespace is empty if none was
    /// found, and Code has been through Strip.
    /// </summary>
    sealed record Source(string Path, string Unit, string Namespace, string Code, string[] Usings);

    static readonly string Root = FindRoot();

    [Fact]
    public void Every_folder_imports_only_what_the_readme_allows_and_the_readme_allows_nothing_unused()
    {
        var rows = ReadTable();
        var sources = ReadSources(rows);
        var used = Imports(sources);

        // Looking up u.From cannot miss, since each Unit was taken from a row's name. Distinct is
        // needed because one file can name the same unit many times.
        var refused = used
            .Where(u => !rows[u.From].MayImport.Contains(u.To))
            .Select(u => $"{u.File} ({u.From}) imports {u.To}, which src/README.md does not allow")
            .Distinct().ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused));

        // The reverse check keeps the table from growing stale: when the last import of a unit is
        // removed, its entry in the table has to go too.
        var unused = rows.Values
            .SelectMany(r => r.MayImport.Select(to => (From: r.Name, To: to)))
            .Where(p => !used.Any(u => u.From == p.From && u.To == p.To))
            .Select(p => $"src/README.md lets {p.From} import {p.To}, which no file does")
            .ToList();
        Assert.True(unused.Count == 0, string.Join("\n", unused));
    }

    [Fact]
    public void The_scan_sees_a_using_line_a_qualified_name_and_a_type_of_the_root()
    {
        var rows = ReadTable();
        var sources = ReadSources(rows);
        // Takes the same route as a real file: the using lines from the raw code, the rest from
        // the stripped code.
        Source Fake(string unit, string code) => new("fake.cs", unit, "Spinblade.Kit", Strip(code), UsingLines(code));

        // The real sources go in too, because they declare the namespaces and root types that the
        // fakes refer to.
        var found = Imports([.. sources,
            Fake("Kit", "using Spinblade.Session;\nclass A { }"),
            Fake("Kit", "class B { Spinblade.Menu.MainPlay? m; }"),
            Fake("Kit", "class C { GameSettings? s; } // SpinbladeGame in a comment counts for nothing"),
            Fake("Kit", "class D { string s = \"Spinblade.Ads.X\"; }")])
            .Where(u => u.File == "fake.cs").Select(u => u.To).ToHashSet();

        // Four fakes give three units: the comment and the string add nothing, and GameSettings is
        // found by its bare name.
        Assert.Equal(["Menu", "Session", "Settings"], found.Order());
    }

    static Dictionary<string, Row> ReadTable()
    {
        string readme = File.ReadAllText(Path.Combine(Root, "src", "README.md"));
        int start = readme.IndexOf("| folder | files | may import |", StringComparison.Ordinal);
        Assert.True(start >= 0, "src/README.md has no table headed | folder | files | may import |");
        var rows = new Dictionary<string, Row>();
        // Skips the heading and the divider under it; the table ends at the first line that does
        // not start with '|'.
        foreach (string line in readme[start..].Split('\n').Skip(2).TakeWhile(l => l.StartsWith('|')))
        {
            // "| A | `A/` | - |" gives the cells A, `A/` and -. The first Trim also removes a '\r'
            // left over from splitting on '\n'.
            string[] cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            Assert.True(cells.Length == 3, $"src/README.md: the row \"{line}\" has not three cells");
            string[] paths = Backticked().Matches(cells[1]).Select(m => m.Groups[1].Value).ToArray();
            // A lone "-" means the folder may import nothing.
            var may = cells[2] == "-" ? [] : cells[2].Split(',').Select(n => n.Trim()).ToHashSet();
            rows.Add(cells[0], new Row(cells[0], paths, may));
        }
        // Done after all rows are read, because a row may name one that stands further down.
        foreach (var row in rows.Values)
            foreach (string name in row.MayImport)
                Assert.True(rows.ContainsKey(name), $"src/README.md: {row.Name} may import {name}, which has no row");
        return rows;
    }

    static List<Source> ReadSources(Dictionary<string, Row> rows)
    {
        var paths = rows.Values.SelectMany(r => r.Paths.Select(p => (Row: r.Name, Path: p))).ToList();
        var sources = new List<Source>();
        foreach (string folder in new[] { "src", "tools", "bench" })
            foreach (string file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                // Files in tools and bench come out as "../tools/..." and "../bench/...", so the
                // table has to write their paths that way, with forward slashes.
                string relative = Path.GetRelativePath(Path.Combine(Root, "src"), file).Replace('\\', '/');
                // Leaves out build output, which can hold generated .cs files.
                if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
                // Several rows can match one file, and the longest path wins: a row for "A/B.cs"
                // takes that file away from the row for "A/".
                var owner = paths.Where(p => p.Path.EndsWith('/') ? relative.StartsWith(p.Path, StringComparison.Ordinal) : relative == p.Path)
                    .MaxBy(p => p.Path.Length);
                Assert.True(owner.Row is not null, $"{relative}: no row of the table in src/README.md holds it");
                string text = File.ReadAllText(file);
                string ns = Namespace().Match(text) is { Success: true } m ? m.Groups[1].Value : "";
                sources.Add(new Source(relative, owner.Row, ns, Strip(text), UsingLines(text)));
            }
        return sources;
    }

    /// <summary>
    /// Each using line and qualified name maps to the folder that declares its namespace. The root namespace is seen
    /// from every folder without a using line, so its types are found by name.
    /// </summary>
    static List<(string File, string From, string To)> Imports(List<Source> sources)
    {
        // If several folders declare the same namespace, the first source read decides which unit
        // owns it.
        var owners = sources.Where(s => s.Namespace.Length > 0 && s.Namespace != "Spinblade")
            .GroupBy(s => s.Namespace).ToDictionary(g => g.Key, g => g.First().Unit);
        var rootTypes = sources.Where(s => s.Namespace == "Spinblade")
            .SelectMany(s => TypeDeclaration().Matches(s.Code).Select(m => (Type: m.Groups[1].Value, s.Unit)))
            .ToList();

        // Drops one part at a time from the end until a declared namespace is left:
        // Spinblade.Menu.MainPlay is not one, Spinblade.Menu is, so the answer is Menu. It stops
        // at a name without a dot, so the root alone has no owner here.
        string? Owner(string name)
        {
            for (string n = name; n.Contains('.'); n = n[..n.LastIndexOf('.')])
                if (owners.TryGetValue(n, out var unit)) return unit;
            return null;
        }

        var found = new List<(string, string, string)>();
        foreach (var s in sources)
        {
            var names = s.Usings.Concat(Qualified().Matches(s.Code).Select(m => m.Value));
            foreach (string name in names)
                if (Owner(name) is { } to && to != s.Unit) found.Add((s.Path, s.Unit, to));
            // Matches whole words, so a root type's name counts wherever it stands in the stripped
            // code, even as the name of a member.
            foreach (var (type, unit) in rootTypes)
                if (unit != s.Unit && Regex.IsMatch(s.Code, $@"\b{type}\b")) found.Add((s.Path, s.Unit, unit));
        }
        return found;
    }

    /// <summary>
    /// Needs the raw text, since Strip takes the using lines out.
    /// </summary>
    static string[] UsingLines(string text) => Using().Matches(text).Select(m => m.Groups[1].Value).ToArray();

    /// <summary>The code without its comments, texts and using lines, so a name in a sentence is no import.</summary>
    static string Strip(string text) => Using().Replace(Comments().Replace(text, " "), " ");

    /// <summary>
    /// Tests run from a build output folder, so this climbs until it finds the folder that holds
    /// the solution file.
    /// </summary>
    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Spinblade.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Spinblade.sln above the test's folder");
    }

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// Also accepts global, static and alias forms, and captures just the dotted name. A "using
    /// var" statement does not match, as the name must begin with Spinblade.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(Spinblade(?:\.\w+)*)\s*;", RegexOptions.Multiline)]
    private static partial Regex Using();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [GeneratedRegex(@"\b(?:class|record|struct|interface|enum)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// Needs at least one part after the root, each starting with a capital. The lookbehind rejects
    /// a Spinblade that is the tail of a longer name.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])Spinblade(?:\.[A-Z]\w*)+")]
    private static partial Regex Qualified();

    /// <summary>
    /// The leftmost match wins, so a "//" inside a string goes with the string and a quote inside a
    /// comment goes with the comment. The raw string form stands before the plain one, which would
    /// otherwise read its first two quotes as an empty string. Singleline lets block comments and
    /// raw strings run over line ends.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|"""""".*?""""""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex Comments();
}
