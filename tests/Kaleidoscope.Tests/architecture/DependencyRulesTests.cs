using System.Xml.Linq;

namespace Kaleidoscope.Tests.Architecture;

/// <summary>
/// The layering the compiler is asked to keep: the engine names no app and no native backend, the app
/// names no backend, and only the desktop program takes the Raylib backend. In the sources: the engine's
/// core names no interface and no platform stand-in, and only the entry and the program name the composition.
/// </summary>
public class DependencyRulesTests
{
    static readonly string Root = FindRoot();

    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kaleidoscope.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the solution folder is not above the test's folder");
    }

    /// <summary>Project and package names a project file references directly.</summary>
    static HashSet<string> References(string project)
    {
        var doc = XDocument.Load(Path.Combine(Root, project));
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in doc.Descendants("ProjectReference"))
            names.Add(Path.GetFileNameWithoutExtension(e.Attribute("Include")!.Value.Replace('\\', '/')));
        foreach (var e in doc.Descendants("PackageReference"))
            names.Add(e.Attribute("Include")!.Value);
        return names;
    }

    [Theory]
    [InlineData("src/Engine/Engine.csproj", new[] { "Kaleidoscope", "Kaleidoscope.Desktop", "Engine.Raylib", "Raylib-cs", "CommunityToolkit.Mvvm" })]
    [InlineData("src/Engine.Raylib/Engine.Raylib.csproj", new[] { "Kaleidoscope", "Kaleidoscope.Desktop" })]
    [InlineData("src/Kaleidoscope/Kaleidoscope.csproj", new[] { "Kaleidoscope.Desktop", "Engine.Raylib", "Raylib-cs" })]
    [InlineData("tests/Engine.Tests/Engine.Tests.csproj", new[] { "Kaleidoscope", "Engine.Raylib", "Raylib-cs" })]
    [InlineData("tests/Kaleidoscope.Tests/Kaleidoscope.Tests.csproj", new[] { "Kaleidoscope.Desktop", "Engine.Raylib", "Raylib-cs" })]
    [InlineData("bench/Kaleidoscope.Bench/Kaleidoscope.Bench.csproj", new[] { "Kaleidoscope.Desktop", "Engine.Raylib", "Raylib-cs" })]
    public void A_project_does_not_reference_what_lies_above_it(string project, string[] forbidden)
    {
        var refs = References(project);
        Assert.DoesNotContain(forbidden, refs.Contains);
    }

    [Fact]
    public void Of_the_programs_only_the_desktop_one_takes_the_Raylib_backend()
    {
        var takers = Directory.GetFiles(Path.Combine(Root, "src"), "*.csproj", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Where(p => References(p).Contains("Engine.Raylib"))
            .ToArray();
        Assert.Equal(new[] { "src/Kaleidoscope.Desktop/Kaleidoscope.Desktop.csproj" }, takers);
    }

    /// <summary>
    /// The composition builds the scene from the subsystems; they never name it back, so only the app's
    /// entry and the program may. Found in the source: a <c>using</c> or a qualified name.
    /// </summary>
    [Fact]
    public void Only_the_entry_and_the_program_name_the_composition()
    {
        var allowed = new[] { "src/Kaleidoscope/KaleidoscopeApp.cs", "src/Kaleidoscope.Desktop/Program.cs" };
        var naming = Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/obj/") && !p.Contains("/bin/") && !p.StartsWith("src/Kaleidoscope/composition/"))
            .Where(p => NamesComposition(File.ReadAllText(Path.Combine(Root, p))))
            .Except(allowed)
            .ToArray();
        Assert.Empty(naming);
    }

    /// <summary>
    /// The engine's core (the frame loop and what it runs) names neither the interface toolkit nor the
    /// platform stand-ins: they build on the core, so the core stays out of their loops.
    /// </summary>
    [Theory]
    [InlineData("Core")]
    [InlineData("Routines")]
    [InlineData("Timing")]
    [InlineData("Services")]
    [InlineData("Tweens")]
    [InlineData("Physics")]
    [InlineData("Rendering")]
    public void The_engine_core_names_no_interface_and_no_platform_service(string folder)
    {
        var naming = Directory.GetFiles(Path.Combine(Root, "src/Engine", folder), "*.cs", SearchOption.AllDirectories)
            .Where(p => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(p), @"\bEngine\.(UI|Platform)\b|\b(UI|Platform)\.\w"))
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .ToArray();
        Assert.Empty(naming);
    }

    /// <summary>
    /// The scene's builder calls the region builders; none of them, and nothing else but the entry, reads
    /// it back, so the builders and the scene make no loop.
    /// </summary>
    [Fact]
    public void Only_the_entry_names_the_scene_builder()
    {
        var allowed = new[] { "src/Kaleidoscope/KaleidoscopeApp.cs", "src/Kaleidoscope/composition/KaleidoscopeScene.cs" };
        var naming = Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(Root, p).Replace('\\', '/'))
            .Where(p => !p.Contains("/obj/") && !p.Contains("/bin/"))
            .Where(p => System.Text.RegularExpressions.Regex.IsMatch(File.ReadAllText(Path.Combine(Root, p)), @"\bKaleidoscopeScene\b"))
            .Except(allowed)
            .ToArray();
        Assert.Empty(naming);
    }

    static bool NamesComposition(string source) =>
        System.Text.RegularExpressions.Regex.IsMatch(source, @"\b(Kaleidoscope\.)?Composition\.\w|using\s+Kaleidoscope\.Composition\s*;");

    [Theory]
    [InlineData(typeof(Engine.Core.Game), new[] { "Kaleidoscope", "Engine.Raylib", "Raylib-cs", "CommunityToolkit.Mvvm" })]
    [InlineData(typeof(KaleidoscopeApp), new[] { "Kaleidoscope.Desktop", "Engine.Raylib", "Raylib-cs" })]
    public void The_built_assemblies_keep_the_same_rules(Type sample, string[] forbidden)
    {
        var refs = sample.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.DoesNotContain(forbidden, refs.Contains);
    }
}
