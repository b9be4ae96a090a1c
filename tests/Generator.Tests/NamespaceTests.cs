/*
 * Checks how namespace rules change the names and places under which delegate constructors are
 * registered. The test compiles Config with the generator, requires a result without errors, and
 * then searches two generated files as text, so it depends on the exact spelling of the generated
 * statements.
 */
using Bindings.Generator;
using LuaRuntime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Generator.Tests;

public class ScriptNamespaceTests
{
    /// <summary>
    /// One rule renames New.Home to Old.Home; the other gives Box&lt;&gt; an empty namespace, so
    /// its nested delegate lands outside Old.
    /// </summary>
    const string Config = @"using LuaRuntime;
[assembly: LuaNamespace(""New.Home"", ""Old.Home"")]
[assembly: LuaNamespace(typeof(New.Home.Box<>), """")]
[assembly: LuaDelegate(typeof(New.Home.Done))]
[assembly: LuaDelegate(typeof(System.Action<New.Home.Item>))]
[assembly: LuaDelegate(typeof(New.Home.Box<int>.Opened))]
namespace New.Home
{
    public delegate void Done();
    public class Item { }
    public class Box<T> { public delegate void Opened(T t); }
}
";

    [Fact]
    public void Constructors_are_named_and_placed_by_the_mapped_namespace_and_the_registry_declares_the_rules()
    {
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).ToList();
        refs.Add(MetadataReference.CreateFromFile(typeof(LuaBindAttribute).Assembly.Location));
        var compilation = CSharpCompilation.Create("config", new[] { CSharpSyntaxTree.ParseText(Config) }, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        // Single fails unless exactly one file has this ending; LuaBinder.Constructors.g.cs does
        // not match it.
        string binder = driver.GetRunResult().GeneratedTrees.Single(t => t.FilePath.EndsWith("LuaBinder.g.cs")).ToString();
        string ctors = driver.GetRunResult().GeneratedTrees.Single(t => t.FilePath.EndsWith("LuaBinder.Constructors.g.cs")).ToString();

        Assert.Contains(@"L.MapNamespace(""New.Home"", ""Old.Home"");", binder);
        Assert.Contains(@"L.MapNamespace(typeof(global::New.Home.Box<>), """");", binder);
        Assert.Contains(@"L.BeginModule(""Old"");", binder);
        Assert.DoesNotContain(@"L.BeginModule(""New"");", binder);
        Assert.Contains(@"L.RegFunction(""Done"", &Old_Home_Done);", binder);
        // Dots become underscores, and the mapping reaches type arguments too: System stays in the
        // name of Action's function, while New.Home.Item becomes Old_Home_Item.
        Assert.Contains(@"L.RegFunction(""Action_Old_Home_Item"", &System_Action_Old_Home_Item);", binder);
        Assert.Contains(@"L.BeginModule(""Box"");", binder);   // the nested type's constructor: in the global module's Box
        Assert.Contains(@"L.RegFunction(""Opened"", &Box_Opened);", binder);
        Assert.Contains("Old_Home_Done", ctors);
    }
}
