/*
 * Guards the border between the match-3 core and the platform's view layers in two ways. One test
 * reads the assembly references of the compiled core. The other, run once for each forbidden
 * namespace, searches the core's source text and then inspects its types by reflection, so it
 * needs the source tree beside the content folder.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brindle.Platform.Content;

namespace Brindle.Game.Tests.Match3;

/// <summary>
/// The match-3 core asks no view: its assembly references the platform and the runtime only, and no
/// type of the core names a scene-tree, UI, rendering, input, audio or world type of the platform.
/// </summary>
public class CoreBoundaryTests
{
    private static readonly Assembly Core = typeof(StepMaker).Assembly;

    [Fact]
    public void The_core_references_only_the_platform_and_the_runtime()
    {
        // Only assemblies the compiled code really uses appear here, not everything the project
        // lists.
        var names = Core.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.Contains("Brindle.Platform", names);
        Assert.All(names, n => Assert.True(n == "Brindle.Platform" || n.StartsWith("System", StringComparison.Ordinal) || n == "netstandard",
            $"the match-3 core references {n}"));
    }

    [Theory]
    [InlineData("Brindle.Platform.Scene")]
    [InlineData("Brindle.Platform.UI")]
    [InlineData("Brindle.Platform.Rendering")]
    [InlineData("Brindle.Platform.Input")]
    [InlineData("Brindle.Platform.Audio")]
    [InlineData("Brindle.Platform.World")]
    [InlineData("Brindle.Platform.Templates")]
    public void No_file_of_the_core_names_a_view_layer_of_the_platform(string ns)
    {
        var root = Path.Combine(Path.GetDirectoryName(ContentStore.Locate().Root)!, "src", "Match3");
        // The word boundaries let a longer name such as Brindle.Platform.UI.UIText match, but not
        // one that merely begins with the same letters. Mentions in comments count too.
        var named = new Regex(@"\b" + Regex.Escape(ns) + @"\b");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => named.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.True(files.Count == 0, $"{ns} is named in {string.Join(", ", files)}");
        // Private and static fields are included, and DeclaredOnly reports each field once, at its
        // declaring type. Interfaces have no base type, so object stands in.
        var members = Core.GetTypes().SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(f => (Where: t.FullName + "." + f.Name, Type: f.FieldType))
                .Append((Where: t.FullName + " base", Type: t.BaseType ?? typeof(object))))
            .Where(m => m.Type.Namespace?.StartsWith(ns, StringComparison.Ordinal) == true)
            .Select(m => m.Where).ToList();
        Assert.True(members.Count == 0, $"{ns} types held by {string.Join(", ", members)}");
    }
}
