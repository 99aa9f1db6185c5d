/*
 * Turns the JSON text of declaration files into classes, functions and typed members from which
 * proxies can be emitted. Read parses one file with MiniJson and passes each entry of its
 * "classes" section to ReadClass, which has every function or member text parsed by a Cursor, a
 * small recursive-descent parser. Problems are gathered in Errors instead of being thrown, so
 * reading goes on after a bad entry. One reader may take several files in turn, all adding to the
 * same lists.
 */
using System;
using System.Collections.Generic;
using System.Linq;

namespace Ferrum.ProxyGen;

/// <summary>A type as a declaration writes it: a name, its arguments, and for callbacks a result.</summary>
internal sealed class TypeNode(string name, IReadOnlyList<TypeNode> args, TypeNode? result)
{
    public string Name { get; } = name;

    public IReadOnlyList<TypeNode> Args { get; } = args;

    /// <summary>The result of a callback (<c>fn(...):R</c>); null for a callback answering nothing and for other types.</summary>
    public TypeNode? Result { get; } = result;

    /// <summary>
    /// Writes the notation that Cursor.Type reads, without spaces: "fn(int, Map&lt;string, int&gt;)
    /// : bool" comes back as "fn(int,Map&lt;string,int&gt;):bool".
    /// </summary>
    public override string ToString() => Name == "fn"
        ? "fn(" + string.Join(",", Args) + ")" + (Result is null ? string.Empty : ":" + Result)
        : Args.Count == 0 ? Name : Name + "<" + string.Join(",", Args) + ">";
}

/// <summary>One bound script function: <c>[static|function] RESULT NAME(TYPE name, ...)</c>.</summary>
internal sealed class FunctionDecl(string entry, string name, int kind, TypeNode result, IReadOnlyList<KeyValuePair<string, TypeNode>> parameters)
{
    /// <summary>
    /// The class name, a dot and the declaration text as written, so that an error can quote what
    /// it is about.
    /// </summary>
    public string Entry { get; } = entry;

    public string Name { get; } = name;

    /// <summary>0 member, 1 static, 2 function.</summary>
    public int Kind { get; } = kind;

    public TypeNode Result { get; } = result;

    /// <summary>
    /// In the order written, with the name as key and the type as value, although the text puts the
    /// type first.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, TypeNode>> Parameters { get; } = parameters;
}

/// <summary>A named, typed member: a mirror field, a control or a child view.</summary>
internal sealed class MemberDecl(string entry, string name, TypeNode type, bool isList)
{
    public string Entry { get; } = entry;

    public string Name { get; } = name;

    public TypeNode Type { get; } = type;

    /// <summary>For child views: a list of children (count and indexed getters) rather than a single one.</summary>
    public bool IsList { get; } = isList;
}

/// <summary>One proxy class as its declaration file gives it.</summary>
internal sealed class ClassDecl(string file, string name, string module)
{
    public string File { get; } = file;

    public string Name { get; } = name;

    public string Module { get; } = module;

    /// <summary>
    /// Null when the key is missing or its value is not a string.
    /// </summary>
    public string? Base { get; set; }

    /// <summary>
    /// Set only by the JSON literal true; a text such as "true" leaves it false.
    /// </summary>
    public bool IsView { get; set; }

    /// <summary>
    /// Set by a "fields" key with any value but null, so an empty list is enough to make a mirror.
    /// </summary>
    public bool IsMirror { get; set; }

    public List<FunctionDecl> Functions { get; } = [];

    public List<MemberDecl> Children { get; } = [];

    public List<MemberDecl> Controls { get; } = [];

    public List<MemberDecl> Fields { get; } = [];
}

/// <summary>A declaration problem: the file, the entry and what is wrong.</summary>
internal sealed class DeclarationError(string file, string entry, string problem)
{
    public string File { get; } = file;

    public string Entry { get; } = entry;

    public string Problem { get; } = problem;

    public override string ToString() => File + ": " + Entry + ": " + Problem;
}

/// <summary>Reads declaration files into classes and compiled-type names.</summary>
internal sealed class DeclarationReader
{
    /// <summary>
    /// In reading order. A class whose functions or members partly failed to parse is still here,
    /// without the failed ones.
    /// </summary>
    public List<ClassDecl> Classes { get; } = [];

    /// <summary>Compiled types by the name the declarations use, as C# text.</summary>
    public Dictionary<string, string> Types { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Only added to by this reader. An entry here does not stop the reading of later entries, so
    /// callers must look at this list to learn whether all went well.
    /// </summary>
    public List<DeclarationError> Errors { get; } = [];

    public void Read(string file, string text)
    {
        object? root;
        try
        {
            root = MiniJson.Parse(text);
        }
        catch (FormatException e)
        {
            Errors.Add(new DeclarationError(file, "(file)", "not JSON: " + e.Message));
            return;
        }

        // MiniJson gives an object as a list of pairs and an array as a list of values, so this
        // type test is what tells the two apart.
        if (root is not List<KeyValuePair<string, object?>> members)
        {
            Errors.Add(new DeclarationError(file, "(file)", "expected an object"));
            return;
        }

        foreach (var member in members)
        {
            switch (member.Key)
            {
                // The guard checks the shape along with the key, so a "types" section that is not
                // an object falls through to the default case and is reported there.
                case "types" when member.Value is List<KeyValuePair<string, object?>> types:
                    foreach (var type in types)
                    {
                        if (type.Value is string full)
                        {
                            // The indexer lets a later entry replace an earlier one of the same
                            // name, also across files, so the order of Read calls matters.
                            Types[type.Key] = full;
                        }
                        else
                        {
                            Errors.Add(new DeclarationError(file, "types." + type.Key, "expected a type name"));
                        }
                    }

                    break;
                case "classes" when member.Value is List<object?> classes:
                    foreach (var entry in classes)
                    {
                        ReadClass(file, entry);
                    }

                    break;
                default:
                    Errors.Add(new DeclarationError(file, member.Key, "unknown section"));
                    break;
            }
        }
    }

    private void ReadClass(string file, object? entry)
    {
        // Find answers null for a missing key, so these patterns reject both a missing and a
        // non-text name or module. Without both there is nothing to label further errors with,
        // hence the early return.
        if (entry is not List<KeyValuePair<string, object?>> members
            || Find(members, "class") is not string name || Find(members, "module") is not string module)
        {
            Errors.Add(new DeclarationError(file, "classes", "a class needs \"class\" and \"module\""));
            return;
        }

        // These keys are looked up before the loop over the members, so they may stand anywhere in
        // the object, even after the function list.
        var decl = new ClassDecl(file, name, module)
        {
            Base = Find(members, "base") as string,
            IsView = Find(members, "view") is true,
            IsMirror = Find(members, "fields") is not null,
        };
        // Without a slash LastIndexOf gives -1, so the comparison starts at 0 and takes the whole
        // module: "ui/shop/ShopView" and "ShopView" both need the class name "ShopView". A
        // mismatch is reported but the class is still read.
        if (module.Substring(module.LastIndexOf('/') + 1) != name)
        {
            Errors.Add(new DeclarationError(file, name, "the class name must be the last segment of its module path '" + module + "'"));
        }

        foreach (var member in members)
        {
            switch (member.Key)
            {
                // Already read above; named here only to keep them from being reported as unknown
                // keys.
                case "class" or "module" or "base" or "view":
                    break;
                case "functions":
                    foreach (string text in Texts(file, name, member))
                    {
                        // Null means ParseFunction has already recorded the error, so the entry is
                        // dropped and the next one is read.
                        if (ParseFunction(file, name, text) is { } function)
                        {
                            decl.Functions.Add(function);
                        }
                    }

                    break;
                case "children" or "controls" or "fields":
                    foreach (string text in Texts(file, name, member))
                    {
                        if (ParseMember(file, name, text, member.Key == "children") is { } parsed)
                        {
                            (member.Key == "children" ? decl.Children : member.Key == "controls" ? decl.Controls : decl.Fields).Add(parsed);
                        }
                    }

                    break;
                default:
                    Errors.Add(new DeclarationError(file, name + "." + member.Key, "unknown key"));
                    break;
            }
        }

        Classes.Add(decl);
    }

    /// <summary>
    /// Runs lazily: its errors are recorded while the caller's loop is enumerating, and not at all
    /// if nobody enumerates. An item that is not a text is reported and skipped, and the rest are
    /// still yielded.
    /// </summary>
    private IEnumerable<string> Texts(string file, string className, KeyValuePair<string, object?> member)
    {
        if (member.Value is not List<object?> items)
        {
            Errors.Add(new DeclarationError(file, className + "." + member.Key, "expected a list of texts"));
            yield break;
        }

        foreach (var item in items)
        {
            if (item is string text)
            {
                yield return text;
            }
            else
            {
                Errors.Add(new DeclarationError(file, className + "." + member.Key, "expected a text"));
            }
        }
    }

    /// <summary>
    /// Reads, for example, "static int Add(int a, List&lt;string&gt; b)" as kind 1, result "int",
    /// name "Add" and two parameters. The Cursor throws at the first syntax problem, which is
    /// caught here, so one entry gives at most one error.
    /// </summary>
    private FunctionDecl? ParseFunction(string file, string className, string text)
    {
        string entry = className + "." + text;
        try
        {
            var cursor = new Cursor(text);
            int kind = 0;
            // The leading word must be tried before the result type, since Type would otherwise
            // take "static" as the type's name.
            if (cursor.TakeWord("static"))
            {
                kind = 1;
            }
            else if (cursor.TakeWord("function"))
            {
                kind = 2;
            }

            var result = cursor.Type();
            string name = cursor.Identifier();
            cursor.Expect('(');
            var parameters = new List<KeyValuePair<string, TypeNode>>();
            // An empty list is settled first because the loop below needs at least one parameter;
            // for the same reason "(int a,)" fails with "expected a name".
            if (!cursor.Take(')'))
            {
                do
                {
                    // Read into a local before the pair is built: the type comes first in the text
                    // but second in the pair.
                    var type = cursor.Type();
                    parameters.Add(new KeyValuePair<string, TypeNode>(cursor.Identifier(), type));
                }
                while (cursor.Take(','));
                cursor.Expect(')');
            }

            cursor.End();
            return new FunctionDecl(entry, name, kind, result, parameters);
        }
        catch (FormatException e)
        {
            Errors.Add(new DeclarationError(file, entry, e.Message));
            return null;
        }
    }

    private MemberDecl? ParseMember(string file, string className, string text, bool child)
    {
        string entry = className + "." + text;
        try
        {
            var cursor = new Cursor(text);
            // Only children can be lists. The test on child comes first so that the cursor does
            // not move for controls and fields, where "list" is read as an ordinary type name. For
            // a child, "list ItemView items" gives a list of type "ItemView" named "items".
            bool isList = child && cursor.TakeWord("list");
            var type = cursor.Type();
            string name = cursor.Identifier();
            cursor.End();
            return new MemberDecl(entry, name, type, isList);
        }
        catch (FormatException e)
        {
            Errors.Add(new DeclarationError(file, entry, e.Message));
            return null;
        }
    }

    /// <summary>
    /// The default pair has a null value, so a missing key and a JSON null look the same here. Of
    /// repeated keys the first one counts.
    /// </summary>
    private static object? Find(List<KeyValuePair<string, object?>> members, string key) =>
        members.FirstOrDefault(m => m.Key == key).Value;

    /// <summary>
    /// Reads one declaration text from left to right. Each reading method skips spaces first, and a
    /// failed TakeWord or Take consumes nothing but those spaces, so the caller can try something
    /// else at the same place.
    /// </summary>
    private sealed class Cursor(string text)
    {
        /// <summary>
        /// Index of the next unread character; error messages add 1 to it to give a column counted
        /// from 1.
        /// </summary>
        private int at;

        public bool TakeWord(string word)
        {
            Space();
            int end = at + word.Length;
            // The word counts only when a space follows it, so a type called "staticData" is not
            // cut in two. The position is left on that space, which the next call skips.
            if (end < text.Length && string.CompareOrdinal(text, at, word, 0, word.Length) == 0 && text[end] == ' ')
            {
                at = end;
                return true;
            }

            return false;
        }

        public TypeNode Type()
        {
            string name = Identifier();
            // "fn" is reserved for callbacks: a parenthesis must follow it, so it cannot be used
            // as a plain type name.
            if (name == "fn")
            {
                Expect('(');
                var args = new List<TypeNode>();
                if (!Take(')'))
                {
                    do
                    {
                        args.Add(Type());
                    }
                    while (Take(','));
                    Expect(')');
                }

                // The result is a full type of its own and may again be a callback or have
                // arguments. Without a colon the callback answers nothing and the result is null.
                return new TypeNode(name, args, Take(':') ? Type() : null);
            }

            if (!Take('<'))
            {
                return new TypeNode(name, [], null);
            }

            var list = new List<TypeNode>();
            do
            {
                // Recursion handles nesting, and each level consumes one '>' of its own, so the
                // ">>" ending "Map<string,List<int>>" closes the inner and then the outer type.
                list.Add(Type());
            }
            while (Take(','));
            Expect('>');
            return new TypeNode(name, list, null);
        }

        /// <summary>
        /// Takes the longest run of letters, digits and underscores. Dots are not part of a name,
        /// so a qualified type name cannot be written in a declaration; the "types" section is
        /// where full C# names go.
        /// </summary>
        public string Identifier()
        {
            Space();
            int start = at;
            while (at < text.Length && (char.IsLetterOrDigit(text[at]) || text[at] == '_'))
            {
                at++;
            }

            if (start == at)
            {
                throw new FormatException("expected a name at column " + (at + 1));
            }

            return text.Substring(start, at - start);
        }

        public bool Take(char c)
        {
            Space();
            if (at < text.Length && text[at] == c)
            {
                at++;
                return true;
            }

            return false;
        }

        public void Expect(char c)
        {
            if (!Take(c))
            {
                throw new FormatException("expected '" + c + "' at column " + (at + 1));
            }
        }

        /// <summary>
        /// Refuses leftovers, which the other methods would silently ignore: the member "int a b"
        /// fails at column 7.
        /// </summary>
        public void End()
        {
            Space();
            if (at != text.Length)
            {
                throw new FormatException("unexpected text at column " + (at + 1));
            }
        }

        private void Space()
        {
            // Only the space character is skipped; a tab is left in place and makes the next
            // expected token fail.
            while (at < text.Length && text[at] == ' ')
            {
                at++;
            }
        }
    }
}
