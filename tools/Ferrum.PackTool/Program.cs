/*
 * Runs one of three commands chosen by the first argument and turns the outcome into an exit code:
 * 0 for success, 1 when the file or data work fails, 2 when the command line cannot be read.
 * Arguments are checked before the work starts, so a usage mistake touches no files. The work
 * itself is left to PackWriter and Catalogue, whose result goes to standard output while messages
 * go to standard error.
 */
using Ferrum.Runtime.Packs;

namespace Ferrum.PackTool;

/// <summary>
/// Builds asset packs from folders of sources:
/// <c>build &lt;source folder&gt; --name N [--version V] --out DIR</c> writes DIR/N_&lt;version&gt;;
/// <c>catalogue &lt;packs folder&gt; [--out FILE]</c> writes the package's bundle list of the packs in the folder;
/// <c>add &lt;bundle list&gt; &lt;named packs.json&gt; [--lang PREFIX=ID]...</c> adds packs listed by bundle name, lying
/// beside it, to a bundle list, those whose names start with a PREFIX under that language id.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: build <source folder> --name N [--version V] --out DIR | catalogue <packs folder> [--out FILE] | add <bundle list> <named packs.json> [--lang PREFIX=ID]...";

    private static int Main(string[] args)
    {
        // A "catalogue" or "add" call with too few arguments matches neither test, fails the
        // "build" test below as well, and so ends with the usage text and code 2.
        if (args.Length >= 2 && args[0] == "catalogue")
        {
            return WriteCatalogue(args);
        }

        if (args.Length >= 3 && args[0] == "add")
        {
            return AddNamed(args);
        }

        if (args.Length < 2 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string source = args[1];
        string? name = null, versionText = null, output = null;
        for (int i = 2; i < args.Length; i++)
        {
            // Null when the option is the last argument. The guards below then fail, so a trailing
            // "--name" is reported by the same default case as an unknown option.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--name" when value is not null:
                    name = value;
                    break;
                case "--version" when value is not null:
                    versionText = value;
                    break;
                case "--out" when value is not null:
                    output = value;
                    break;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'\n{Usage}");
                    return 2;
            }

            // Steps over the value just taken; with the loop's own step, options are read at 2, 4,
            // 6 and so on. A repeated option keeps its last value.
            i++;
        }

        if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(output))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Stays null when no version is given, which BuildTo can tell apart from a given version
        // of zero.
        UInt128? version = null;
        if (versionText is not null)
        {
            if (!PackVersion.TryParse(versionText, out var parsed))
            {
                Console.Error.WriteLine($"'{versionText}' is not a version of up to 32 hexadecimal digits");
                return 2;
            }

            version = parsed;
        }

        try
        {
            Console.WriteLine(PackWriter.BuildTo(source, name, output, version));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int WriteCatalogue(string[] args)
    {
        string? output = null;
        // The shape is exact: two arguments, or four with "--out" third. A null output is passed
        // on when the option is absent.
        if (args.Length == 4 && args[2] == "--out")
        {
            output = args[3];
        }
        else if (args.Length != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            Console.WriteLine(Catalogue.WriteTo(args[1], output));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int AddNamed(string[] args)
    {
        var languages = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 3; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // The last '=' splits the value, so a prefix may hold one itself: "a=b=3" gives prefix
            // "a=b" and id 3. A cut of -1 (no '=') or 0 (no prefix) is refused, and
            // NumberStyles.None refuses signs and spaces in the id.
            int cut = value?.LastIndexOf('=') ?? -1;
            if (args[i] != "--lang" || cut <= 0 || !int.TryParse(value![(cut + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                Console.Error.WriteLine($"expected --lang PREFIX=ID with a language id of digits, not '{string.Join(' ', args[i..])}'\n{Usage}");
                return 2;
            }

            // A prefix given twice keeps the later id.
            languages[value[..cut]] = id;
        }

        try
        {
            Console.WriteLine(Catalogue.Add(args[1], args[2], languages));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
