using Bindings.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generator.Tests;

public class GeneratorDiagnosticsTests
{
    const string Config = @"using LuaRuntime;
[assembly: LuaBind(typeof(Sample))]
public class Sample
{
    public void Maybe(int? x) { }
    public T Echo<T>(T x) => x;
    public int? Count { get; set; }
    public void Fine(int x) { }
}
";

    static (IReadOnlyList<Diagnostic> generator, IReadOnlyList<Diagnostic> compiled) Run(string source)
    {
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).ToList();
        refs.Add(MetadataReference.CreateFromFile(typeof(LuaRuntime.LuaBindAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("config", new[] { CSharpSyntaxTree.ParseText(source, path: "Config.cs") }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList());
    }

    [Fact]
    public void Each_member_left_out_is_a_warning_with_its_reason_at_the_line_that_binds_the_class()
    {
        var (found, errors) = Run(Config);
        Assert.Equal(new[]
        {
            "LUAB001: Sample.Maybe(int?) not bound: parameter type int?",
            "LUAB002: Sample.Echo<T>(T) not bound: generic",
            "LUAB001: Sample.Count not bound: type int?",
        }, found.Select(d => d.Id + ": " + d.GetMessage()));
        Assert.All(found, d =>
        {
            Assert.Equal(DiagnosticSeverity.Warning, d.Severity);
            Assert.Equal(1, d.Location.GetLineSpan().StartLinePosition.Line);   // the LuaBind line
        });
        Assert.Empty(errors);   // the rest of the class is bound and compiles
    }

    [Fact]
    public void A_class_that_binds_whole_reports_nothing()
    {
        var (found, errors) = Run(@"using LuaRuntime;
[assembly: LuaBind(typeof(Whole))]
public class Whole { public int N { get; set; } public string Say(string s, int times = 1) => s; }
");
        Assert.Empty(found);
        Assert.Empty(errors);
    }
}
