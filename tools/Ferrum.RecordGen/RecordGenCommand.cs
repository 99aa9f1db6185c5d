/*
 * Runs the record generator from its arguments to the written files. Run sorts the arguments into
 * options and Markdown inputs, then settles the paths, taking defaults from the folder that
 * FindRepository locates. The schema comes either from the committed JSON or from SchemaBuilder,
 * in which case it is saved first, and CSharpWriter turns it into the files for the output folder.
 * Generator and I/O failures end as one message on the error writer and exit code 1.
 */
namespace Ferrum.RecordGen;

/// <summary>
/// The command line: <c>RecordGen [--from-schema] [--schema FILE] [--out DIR] [--supplement FILE] [FILE.md...]</c>.
/// Reads the Markdown files into the schema and writes the schema and the C#; with <c>--from-schema</c> it writes
/// the C# from the committed schema alone. Paths default to the repository that holds the working folder.
/// </summary>
public static class RecordGenCommand
{
    /// <summary>Runs the generator; answers the process exit code (0 done, 1 a record failed, 2 bad arguments).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        bool fromSchema = false;
        string? schemaPath = null, outDir = null, supplementPath = null;
        var inputs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Advances i past the value it returns, so the loop does not take that value for an
            // input file.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--from-schema":
                    fromSchema = true;
                    break;
                case "--schema":
                    schemaPath = Next();
                    break;
                case "--out":
                    outDir = Next();
                    break;
                case "--supplement":
                    supplementPath = Next();
                    break;
                default:
                    inputs.Add(arg);
                    break;
            }
        }

        // Unknown options fall into inputs through the default case, so the "--" test here is what
        // rejects them.
        if ((fromSchema && inputs.Count > 0) || (!fromSchema && inputs.Count == 0) || inputs.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            error.WriteLine("usage: RecordGen [--schema FILE] [--out DIR] [--supplement FILE] FILE.md... | RecordGen --from-schema [--schema FILE] [--out DIR]");
            return 2;
        }

        try
        {
            // A null root is accepted until a default path needs it, so the tool runs outside a
            // repository when both --schema and --out are given.
            string? root = FindRepository(Directory.GetCurrentDirectory());
            schemaPath ??= Path.Combine(root ?? throw new RecordGenException("no repository (Ferrum.slnx) above the working folder; give --schema and --out"),
                "src", "Ferrum.Protocol", "Schema", "records.json");
            outDir ??= Path.Combine(root ?? throw new RecordGenException("no repository above the working folder; give --out"),
                "src", "Ferrum.Protocol", "Records");
            RecordSchema schema;
            if (fromSchema)
            {
                schema = RecordSchema.FromJson(File.ReadAllText(schemaPath));
            }
            else
            {
                var supplement = Supplement.Load(supplementPath ?? Path.Combine(AppContext.BaseDirectory, "supplement.json"));
                schema = SchemaBuilder.Build(MarkdownReader.ReadFiles(inputs), supplement);
                // GetFullPath comes first because a bare file name such as "records.json" has an
                // empty directory part, which CreateDirectory rejects.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(schemaPath))!);
                File.WriteAllText(schemaPath, schema.ToJson());
            }

            // By now a schema built from Markdown is already on disk, so a failure from here on
            // leaves the new schema beside the old C#.
            var files = CSharpWriter.Write(schema);
            Directory.CreateDirectory(outDir);
            foreach (var (name, content) in files)
            {
                File.WriteAllText(Path.Combine(outDir, name), content);
            }

            output.WriteLine(schema.Records.Count + " records, " + files.Count + " files written to " + outDir);
            return 0;
        }
        catch (RecordGenException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (IOException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Walks from the given folder up to the drive root, where Parent is null, and answers the
    /// nearest folder that holds Ferrum.slnx, or null.
    /// </summary>
    private static string? FindRepository(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ferrum.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
