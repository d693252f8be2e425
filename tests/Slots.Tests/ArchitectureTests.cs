using System.Reflection;
using System.Xml.Linq;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The projects are the layers. A reference outside this table, in a project file or in what an
/// assembly was compiled against, is a layer reaching where it must not.
/// </summary>
public sealed class ArchitectureTests
{
    private static readonly Dictionary<string, string[]> Layers = new()
    {
        ["Slots.Engine"] = [],
        ["Slots.Core"] = [],
        ["Slots"] = ["Slots.Engine", "Slots.Core"],
        ["Slots.Art"] = ["Slots.Core"],
        ["Slots.Tools"] = ["Slots.Core", "Slots.Art"],
        ["Slots.Cloud"] = ["Slots.Art"],
        ["Slots.Desktop"] = ["Slots", "Slots.Engine", "Slots.Art", "Slots.Cloud"],
    };

    /// <summary>Files compiled into more than one layer live here, and only here.</summary>
    private const string SharedFolder = "Contracts";

    private static readonly string Src = Path.Combine(Repository(), "src");

    [Fact]
    public void Every_project_under_src_is_a_layer_of_the_table()
    {
        var projects = Directory.GetFiles(Src, "*.csproj", SearchOption.AllDirectories).Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(Layers.Keys.Order(), projects.Order());
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_references_exactly_its_layers(string project)
    {
        var references = ProjectFile(project).Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        Assert.Equal(Layers[project].Order(), references.Order());
    }

    [Theory]
    [MemberData(nameof(Projects))]
    public void A_project_compiles_only_its_own_files_and_the_shared_ones(string project)
    {
        var outside = ProjectFile(project).Descendants("Compile")
            .Select(c => c.Attribute("Include")!.Value.Replace('\\', '/'))
            .Where(path => path.StartsWith("../", StringComparison.Ordinal) && !path.StartsWith($"../{SharedFolder}/", StringComparison.Ordinal));
        Assert.Empty(outside);
    }

    public static TheoryData<string> Projects() => new(Layers.Keys);

    [Theory]
    [InlineData(typeof(Slots.Engine.MainLoop))]
    [InlineData(typeof(Slots.Core.SlotModel))]
    [InlineData(typeof(Slots.App.StartUp))]
    [InlineData(typeof(Slots.Art.AssetBuilder))]
    [InlineData(typeof(Slots.Tools.Simulator))]
    [InlineData(typeof(Slots.Cloud.CloudServer))]
    public void An_assembly_was_compiled_against_its_layers_and_theirs_only(Type probe)
    {
        var assembly = probe.Assembly;
        var name = assembly.GetName().Name!;
        var ours = assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(IsOurs);
        Assert.All(ours, used => Assert.Contains(used, Reachable(name)));
    }

    private static bool IsOurs(string assembly) => assembly == "Slots" || assembly.StartsWith("Slots.", StringComparison.Ordinal);

    /// <summary>The layers a project may use: its own references and, through them, theirs.</summary>
    private static HashSet<string> Reachable(string project)
    {
        var seen = new HashSet<string>();
        var next = new Stack<string>(Layers[project]);
        while (next.TryPop(out var layer))
            if (seen.Add(layer))
                foreach (var below in Layers[layer]) next.Push(below);
        return seen;
    }

    private static XDocument ProjectFile(string project) => XDocument.Load(Path.Combine(Src, project, project + ".csproj"));

    private static string Repository()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slots.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the tests run outside the source tree");
    }
}
