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

    /// <summary>
    /// References are the assemblies the test host itself runs on, plus the one that declares
    /// LuaBindAttribute, so that the source's using LuaRuntime resolves.
    /// </summary>
    static CSharpCompilation Compile(string source)
    {
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).ToList();
        refs.Add(MetadataReference.CreateFromFile(typeof(LuaRuntime.LuaBindAttribute).Assembly.Location));
        return CSharpCompilation.Create("config", new[] { CSharpSyntaxTree.ParseText(source, path: "Config.cs") }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
    }

    /// <summary>
    /// The first list holds what the generator itself reported; the second holds only the errors of
    /// the input together with the generated code, so compiler warnings do not fail a test.
    /// </summary>
    static (IReadOnlyList<Diagnostic> generator, IReadOnlyList<Diagnostic> compiled) Run(string source)
    {
        var compilation = Compile(source);
        CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList());
    }

    [Fact]
    public void Each_member_left_out_is_a_warning_with_its_reason_at_the_line_that_binds_the_class()
    {
        var (found, errors) = Run(Config);
        // The comparison is exact and ordered: warnings are expected in declaration order, and
        // Fine, which binds, must not appear.
        Assert.Equal(new[]
        {
            "LUAB001: Sample.Maybe(int?) not bound: parameter type int?",
            "LUAB002: Sample.Echo<T>(T) not bound: generic",
            "LUAB001: Sample.Count not bound: type int?",
        }, found.Select(d => d.Id + ": " + d.GetMessage()));
        // Assert.All passes on an empty list, so it is the exact comparison before it that proves
        // there are warnings to look at.
        Assert.All(found, d =>
        {
            Assert.Equal(DiagnosticSeverity.Warning, d.Severity);
            Assert.Equal(1, d.Location.GetLineSpan().StartLinePosition.Line);   // the LuaBind line
        });
        Assert.Empty(errors);   // the rest of the class is bound and compiles
    }

    // An FFI call must never re-enter the VM: a marked member whose source shows a way back (a callback, an
    // event, the runtime, also through a method it calls) or whose types cannot cross is refused and keeps its glue.
    [Fact]
    public void A_member_marked_for_the_fast_path_that_may_call_back_or_cannot_cross_is_refused()
    {
        // Poke is refused through a chain: it calls Twice, and Twice calls the delegate in Hook.
        // Safe and Level are marked too but absent from the expected list, which shows that
        // calling System.Math.Abs or reading an auto-implemented property is accepted.
        var (found, errors) = Run(@"using LuaRuntime;
[assembly: LuaBind(typeof(Hooked), FastMembers = new[] { ""Poke"", ""Fire"", ""Reach"", ""Name"", ""Missing"", ""Safe"", ""Level"" })]
public class Hooked
{
    public static System.Func<double, double> Hook;
    public static event System.Action Changed;
    public static double Poke(double x) => Twice(x);
    static double Twice(double x) => Hook(x) * 2;
    public static void Fire() => Changed?.Invoke();
    public static LuaFunction Held;
    public static void Reach(double x) { Held.Call(x); }
    public static string Name(double x) => ""n"";
    public static double Safe(double x) => System.Math.Abs(x) + Level;
    public static double Level { get; set; }
}
");
        Assert.Equal(new[]
        {
            "LUAB004: Hooked.Poke(double) is marked in FastMembers but it calls a callback (Hooked.Hook)",
            "LUAB004: Hooked.Fire() is marked in FastMembers but it raises or changes an event (Hooked.Changed)",
            "LUAB004: Hooked.Reach(double) is marked in FastMembers but it uses the binding runtime (LuaRuntime.LuaFunction.Call(double))",
            "LUAB004: Hooked.Name(double) is marked in FastMembers but its result is not a number, boolean, enumeration or value type",
            "LUAB004: Hooked.Missing is marked in FastMembers but the class has no public member of that name",
        }, found.Select(d => d.Id + ": " + d.GetMessage()).ToArray());
        Assert.All(found, d => Assert.Equal(1, d.Location.GetLineSpan().StartLinePosition.Line));
        Assert.Empty(errors);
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

    [Fact]
    public void A_callback_type_that_cannot_be_written_is_an_error_at_its_line()
    {
        var (found, _) = Run(@"using LuaRuntime;
[assembly: LuaDelegate(typeof(Counted))]
public delegate void Counted(ref int n);
");
        var d = Assert.Single(found);
        Assert.Equal(("LUAB003", DiagnosticSeverity.Error, "row 1 (Counted) cannot be generated: by-reference parameter n"), (d.Id, d.Severity, d.GetMessage()));
        Assert.Equal(1, d.Location.GetLineSpan().StartLinePosition.Line);
    }

    [Fact]
    public void The_model_of_an_unchanged_configuration_compares_equal_and_nothing_is_written_again()
    {
        var compilation = Compile(Config);
        // Step tracking must be switched on, or the run result has no TrackedSteps to look up.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(new[] { new BindingGenerator().AsSourceGenerator() },
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // A driver is immutable: a run returns a new one that carries the cache, so the result
        // must be assigned back. This first run gives the later ones something to compare with.
        driver = driver.RunGenerators(compilation);

        IncrementalStepRunReason ModelAfter(Compilation next)
        {
            driver = driver.RunGenerators(next);
            var step = Assert.Single(driver.GetRunResult().Results[0].TrackedSteps[BindingGenerator.ModelStep]);
            return Assert.Single(step.Outputs).Reason;
        }

        // an edit elsewhere: a new model, equal to the last
        Assert.Equal(IncrementalStepRunReason.Unchanged, ModelAfter(compilation.AddSyntaxTrees(CSharpSyntaxTree.ParseText("class Elsewhere { }"))));
        // a member added to the bound class: a different model
        var edited = compilation.ReplaceSyntaxTree(compilation.SyntaxTrees.First(),
            CSharpSyntaxTree.ParseText(Config.Replace("public void Fine(int x) { }", "public void Fine(int x) { } public int More() => 1;"), path: "Config.cs"));
        // The edited compilation starts from the first one, without Elsewhere. That makes no
        // difference, since the model with Elsewhere equalled the first, so More is all that is
        // new.
        Assert.Equal(IncrementalStepRunReason.Modified, ModelAfter(edited));
    }
}
