/*
 * Dispatches the signing tool's commands: making keys, signing Lua files, packing signed modules,
 * and printing a digest or hash document. Run reads the options into a dictionary, picks the
 * command by its first one or two words, and leaves the signing and packing to ScriptSigner and
 * SigningKeyPair. Each command fetches its options through Required, whose ArgumentException Run
 * turns into the usage text and exit code 2. Results go to files and to the output writer. By the
 * usage text, the pack and digest commands work on modules that are already signed, so sign comes
 * before them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Ferrum.Client.Lua;
using Ferrum.Foundation.Storage;
using Ferrum.ScriptSign;

return ScriptSignProgram.Run(args, Console.Out, Console.Error);

/// <summary>The command line of the signing tool.</summary>
public static class ScriptSignProgram
{
    private const string Usage = """
        usage:
          keygen --dir DIR [--settings FILE]       keep (or make) a key pair in DIR; write its public key into FILE
          sign --key PEM --src DIR --out DIR       sign every *.lua file
          pack luac --src DIR --out DIR            pack signed modules into *.luac containers
          pack patch --key PEM --src DIR --group G --serial S --hash H --out FILE
                                                   a patch package of the signed modules with its signed manifest
          hashdoc --hash H --llcv N [--lastluaupload FILE]
                                                   the hash document of a patch
          digest --src DIR                         a short digest of the signed modules, to name their patch by
        """;

    /// <summary>Runs one command; answers the exit code (0 success, 2 bad arguments).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        try
        {
            // Skips the command words: two for "pack luac" or "pack patch", one otherwise. Options
            // are parsed before the command is chosen, so a malformed option is reported even when
            // the command is unknown.
            var options = Options(args.Skip(args.Length > 1 && args[0] == "pack" ? 2 : 1));
            // With no arguments both parts are null, which matches no case and reaches the usage
            // text.
            switch (args.FirstOrDefault(), args.Skip(1).FirstOrDefault())
            {
                case ("keygen", _):
                    var pair = SigningKeyPair.Ensure(Required(options, "dir"));
                    // The settings file is touched only on request; the public key is printed
                    // either way.
                    if (options.TryGetValue("settings", out string? settings))
                    {
                        WriteSetting(settings, ScriptSigning.PublicKeySetting, pair.PublicKeyBase64);
                    }

                    output.WriteLine(pair.PublicKeyBase64);
                    return 0;
                case ("sign", _):
                    using (var key = OpenKey(Required(options, "key")))
                    {
                        foreach (string file in ScriptSigner.SignFolder(Required(options, "src"), Required(options, "out"), key))
                        {
                            output.WriteLine(file);
                        }
                    }

                    return 0;
                case ("pack", "luac"):
                    string outFolder = Required(options, "out");
                    foreach (var module in ScriptSigner.ModulesOf(Required(options, "src")))
                    {
                        string target = Path.Combine(outFolder, module.LuaID + ".luac");
                        // Creates the parent of the target and not just outFolder, so a LuaID such
                        // as "ui/main" gets its subfolder.
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        File.WriteAllBytes(target, ScriptSigner.Container(module.LuaContentBinary!));
                        output.WriteLine(module.LuaID + ".luac");
                    }

                    return 0;
                case ("pack", "patch"):
                    using (var key = OpenKey(Required(options, "key")))
                    {
                        // The package is complete in memory before the output file is opened, so a
                        // bad number or a signing failure leaves an existing file as it was.
                        byte[] package = ScriptSigner.Patch(
                            ScriptSigner.ModulesOf(Required(options, "src")),
                            int.Parse(Required(options, "group"), CultureInfo.InvariantCulture),
                            long.Parse(Required(options, "serial"), CultureInfo.InvariantCulture),
                            Required(options, "hash"),
                            key);
                        File.WriteAllBytes(Required(options, "out"), package);
                    }

                    return 0;
                case ("digest", _):
                    output.WriteLine(ScriptSigner.Digest(ScriptSigner.ModulesOf(Required(options, "src"))));
                    return 0;
                case ("hashdoc", _):
                    // Without --lastluaupload the hash document is built with a null MD5.
                    string? md5 = options.TryGetValue("lastluaupload", out string? upload) ? MD5Common.GetMd5Hash(File.ReadAllBytes(upload)) : null;
                    output.WriteLine(ScriptSigner.HashDocument(Required(options, "hash"), md5, int.Parse(Required(options, "llcv"), CultureInfo.InvariantCulture)));
                    return 0;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            // Covers missing options and numbers that do not parse or do not fit. Other failures,
            // such as an IOException from a missing file, go on to the caller.
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
    }

    /// <summary>Sets <paramref name="key"/> in the JSON settings file <paramref name="path"/>, keeping its other members; the file is replaced whole.</summary>
    public static void WriteSetting(string path, string key, string value)
    {
        // A missing file or a JSON null starts an empty object; a root of another kind, such as an
        // array, makes AsObject throw.
        var root = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? [] : [];
        // An unchanged value returns early, so running keygen again with the same key does not
        // rewrite the file.
        if (root[key]?.GetValue<string>() == value)
        {
            return;
        }

        root[key] = value;
        // The staging file sits in the target's own folder, so the move stays on one volume, and a
        // failed write leaves the old settings in place. The GUID keeps two runs from sharing a
        // staging file.
        string staging = path + ".tmp-" + Guid.NewGuid().ToString("N");
        File.WriteAllText(staging, root.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        File.Move(staging, path, overwrite: true);
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it, as the sign and patch commands do with
    /// using.
    /// </summary>
    private static System.Security.Cryptography.RSA OpenKey(string pemPath) =>
        new SigningKeyPair(File.ReadAllText(pemPath), string.Empty).OpenPrivate();

    /// <summary>
    /// Reads strict name and value pairs: "--src a --out b" gives src = a and out = b. A repeated
    /// name keeps its last value, and a value may itself begin with "--".
    /// </summary>
    private static Dictionary<string, string> Options(IEnumerable<string> args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        using var items = args.GetEnumerator();
        while (items.MoveNext())
        {
            string name = items.Current;
            // The second MoveNext steps on to the value and fails when the name was the last
            // argument; name was copied beforehand so that the message can still show it.
            if (!name.StartsWith("--", StringComparison.Ordinal) || !items.MoveNext())
            {
                throw new ArgumentException("expected --name value, got " + name);
            }

            options[name[2..]] = items.Current;
        }

        return options;
    }

    /// <summary>
    /// Throws ArgumentException for an absent option because Run catches that type and answers 2.
    /// </summary>
    private static string Required(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out string? value) ? value : throw new ArgumentException("missing --" + name);
}
