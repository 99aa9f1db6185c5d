/*
 * Tests the source generator that turns *.proxies.json declarations into proxy classes. Two tests
 * run ProxyGenerator inside a compilation, one comparing its output with stored files and one
 * expecting a diagnostic. The others drive DeclarationReader and ProxyEmitter directly: the reader
 * parses the JSON into classes, types and errors, and the emitter writes one class at a time,
 * given the same error list. NewTest sets up the compilation, and Generate produces the text of a
 * single class.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Testing;
using Microsoft.CodeAnalysis.Testing;
using Microsoft.CodeAnalysis.Text;

namespace Ferrum.ProxyGen.Tests;

public sealed class ProxyGeneratorTests
{
    // One class of each family: plain (all three binding kinds), derived, view, screen over the view, data mirror.
    private const string Declarations = """
        {
          "types": { "Row": "global::Game.Row" },
          "classes": [
            { "class": "Common", "module": "GameCommon/Common",
              "functions": ["long GetMPMax()", "static map<string,int> getArmyType()", "function void testOnly()", "lcb<bool> FadeInOutEx(bool isIn)"] },
            { "class": "TagResolverBase", "module": "lib/DescParser/TagResolverBase" },
            { "class": "ChiNumResolver", "module": "GameCommon/DescResolvers/ChiNumResolver", "base": "TagResolverBase",
              "functions": ["string Resolve(Row row, fn(long):bool filter)"] },
            { "class": "Demo_Base", "module": "UIGen/UI/Demo_Base", "view": true,
              "children": ["Item Head", "list Item OneIcon"], "controls": ["scene Root"], "functions": ["scene GetSceneItem()"] },
            { "class": "Demo", "module": "UI/Demo", "base": "Demo_Base", "functions": ["Item GetItem(int idx)"] },
            { "class": "Item", "module": "UI/Item" },
            { "class": "Point", "module": "lib/Point", "fields": ["double x", "list<Point> near", "Row row"] }
          ]
        }
        """;

    /// <summary>
    /// The classes that have a stored text under Expected. TagResolverBase and Item are declared
    /// only because others refer to them.
    /// </summary>
    public static TheoryData<string> Families => new() { "Common", "ChiNumResolver", "Demo_Base", "Demo", "Point" };

    [Theory]
    [MemberData(nameof(Families))]
    public async Task OneClassOfEachFamily_MatchesItsExpectedText(string className)
    {
        var test = NewTest(Declarations, "contract.proxies.json");
        // The test framework wants each generated source listed, so all seven classes appear in
        // every run. A new class in Declarations has to be added here too.
        foreach (string name in new[] { "Common", "TagResolverBase", "ChiNumResolver", "Demo_Base", "Demo", "Item", "Point" })
        {
            // Only the class under test is compared with its stored file. The others are expected
            // to equal what the emitter gives directly, so a change in one family fails one case
            // and not all five.
            string expected = name == className
                ? await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Expected", name + ".g.cs"))
                : Generate(name);
            test.TestState.GeneratedSources.Add((typeof(ProxyGenerator), name + ".g.cs", SourceText.From(expected, Encoding.UTF8)));
        }

        await test.RunAsync();
    }

    [Fact]
    public async Task AnUnknownType_IsADiagnosticNamingTheFileAndTheEntry()
    {
        // Widget is neither a declared class nor listed under "types", so the parameter cannot be
        // resolved.
        const string broken = """
            { "classes": [ { "class": "Broken", "module": "lib/Broken", "functions": ["void Use(Widget w)"] } ] }
            """;
        var test = NewTest(broken, "broken.proxies.json");
        test.TestState.ExpectedDiagnostics.Add(
            new DiagnosticResult(ProxyGenerator.DeclarationProblem).WithSpan("broken.proxies.json", 1, 1, 1, 1)
                .WithArguments("broken.proxies.json", "Broken.void Use(Widget w)", "unknown type 'Widget'"));

        await test.RunAsync();
    }

    /// <summary>
    /// Each case holds one mistake and the entry that should be blamed. In "int (" the bracket is
    /// the fifth character, where a name was due, hence column 5. Broken JSON has no entry to name,
    /// so "(file)" stands in its place.
    /// </summary>
    [Theory]
    [InlineData("{ \"classes\": [ { \"class\": \"A\", \"module\": \"lib/B\" } ] }", "A", "the class name must be the last segment of its module path 'lib/B'")]
    [InlineData("{ \"classes\": [ { \"class\": \"A\", \"module\": \"lib/A\", \"functions\": [\"int (\"] } ] }", "A.int (", "expected a name at column 5")]
    [InlineData("{ \"classes\": [ { \"class\": \"A\", \"module\": \"lib/A\", \"base\": \"Z\" } ] }", "A.base", "unknown base class 'Z'")]
    [InlineData("{ \"classes\": [ ", "(file)", "not JSON: line 1: unexpected end")]
    public void DeclarationErrors_NameTheirEntry(string json, string entry, string problem)
    {
        var reader = new DeclarationReader();
        reader.Read("x.proxies.json", json);
        var emitter = new ProxyEmitter(reader.Classes, reader.Types, reader.Errors);
        // Some mistakes may surface only when a class is written, so each class is emitted before
        // the list is examined. The emitted text itself is not needed.
        foreach (var decl in reader.Classes)
        {
            emitter.Emit(decl);
        }

        // Single also rules out follow-up errors: one mistake must give one report.
        var error = Assert.Single(reader.Errors);
        Assert.Equal(("x.proxies.json", entry, problem), (error.File, error.Entry, error.Problem));
    }

    private static CSharpSourceGeneratorTest<ProxyGenerator, DefaultVerifier> NewTest(string declarations, string file)
    {
        var test = new CSharpSourceGeneratorTest<ProxyGenerator, DefaultVerifier>
        {
            // The generated classes lean on the client; only their text is checked here.
            CompilerDiagnostics = CompilerDiagnostics.None,
            ReferenceAssemblies = new ReferenceAssemblies("net10.0"),
        };
        // The compilation needs a core library for the source below, so the one of the running
        // runtime is added by hand.
        test.TestState.AdditionalReferences.Add(MetadataReference.CreateFromFile(typeof(object).Assembly.Location));
        // Row is the target of the "types" entry in Declarations, which maps it to
        // global::Game.Row.
        test.TestState.Sources.Add("namespace Game { public sealed class Row { } }");
        // The generator receives declarations as additional files, not as C# source. The file name
        // matters, since it appears in the diagnostics.
        test.TestState.AdditionalFiles.Add((file, declarations));
        return test;
    }

    /// <summary>
    /// Reads the full set of declarations even for one class, because a class may refer to its base
    /// and to other classes by name.
    /// </summary>
    private static string Generate(string className)
    {
        var reader = new DeclarationReader();
        reader.Read("contract.proxies.json", Declarations);
        return new ProxyEmitter(reader.Classes, reader.Types, reader.Errors).Emit(reader.Classes.Single(c => c.Name == className))!;
    }
}
