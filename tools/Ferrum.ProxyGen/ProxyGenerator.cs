/*
 * Runs inside the compiler and turns all declaration files of a project into C# sources. The files
 * are gathered into one set and read by a single DeclarationReader, so every class is emitted with
 * the classes and types of all files at hand. Emission comes next, and the errors collected on the
 * way are reported last as diagnostics.
 */
using System;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Ferrum.ProxyGen;

/// <summary>
/// Generates the proxy classes of script classes from the declaration files ("*.proxies.json", given to the
/// compiler as additional files). A declaration error is reported as FPG001 naming the file and the entry.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ProxyGenerator : IIncrementalGenerator
{
    /// <summary>The suffix of declaration files.</summary>
    public const string Suffix = ".proxies.json";

    /// <summary>
    /// The placeholders are filled with file, entry and problem, in that order, by the
    /// ReportDiagnostic call in Generate. Error severity makes the build fail.
    /// </summary>
    internal static readonly DiagnosticDescriptor DeclarationProblem = new(
        "FPG001",
        "Proxy declaration error",
        "{0}: {1}: {2}",
        "Ferrum.ProxyGen",
        DiagnosticSeverity.Error,
        isEnabledByDefault: true);

    /// <inheritdoc/>
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Collect joins the files into one array, so a change to one of them runs Generate again
        // over the whole set.
        var files = context.AdditionalTextsProvider
            .Where(static f => f.Path.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase))
            .Select(static (f, token) => (Path: f.Path, Text: f.GetText(token)?.ToString() ?? string.Empty))
            .Collect();
        context.RegisterSourceOutput(files, static (output, all) => Generate(output, all));
    }

    private static void Generate(SourceProductionContext output, ImmutableArray<(string Path, string Text)> files)
    {
        var reader = new DeclarationReader();
        // Sorted so that the result does not depend on the order the compiler hands the files
        // over; it matters because a type name declared twice keeps its last value.
        foreach (var file in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            reader.Read(System.IO.Path.GetFileName(file.Path), file.Text);
        }

        var emitter = new ProxyEmitter(reader.Classes, reader.Types, reader.Errors);
        foreach (var decl in reader.Classes)
        {
            // The emitter holds the reader's own error list, which is why errors are reported only
            // after this loop. A null answer adds no source for the class.
            if (emitter.Emit(decl) is { } source)
            {
                output.AddSource(decl.Name + ".g.cs", SourceText.From(source, Encoding.UTF8));
            }
        }

        foreach (var error in reader.Errors)
        {
            // Errors carry only the file name, so the full path is looked up again. Without a
            // match the default tuple has a null path and the bare name is used.
            var path = files.FirstOrDefault(f => System.IO.Path.GetFileName(f.Path) == error.File).Path ?? error.File;
            var location = Location.Create(path, default, default);
            output.ReportDiagnostic(Diagnostic.Create(DeclarationProblem, location, error.File, error.Entry, error.Problem));
        }
    }
}
