/*
 * Merges the Markdown records and the supplement's records into one schema and stops at the first
 * broken rule with a RecordGenException. Build registers every record by group and by name, then
 * checks fields, marks secrets, marks engine ownership, checks the engine closure and finally the
 * nesting. The order matters: the later steps look up nested records without a test because
 * CheckFields has proved that they exist, and the closure check reads the flags and owners set
 * just before it. The parsed RecordDef objects are changed in place and become the schema's own.
 */
namespace Ferrum.RecordGen;

/// <summary>Turns what the Markdown and the supplement declare into a checked schema.</summary>
public static class SchemaBuilder
{
    /// <summary>The deepest record nesting the decoder's guard is sized for.</summary>
    public const int MaxNesting = 16;

    /// <summary>
    /// Builds the schema. Fails, naming the record, on a gap or repeat in the tags, a repeated field or record name, an
    /// unknown type, an unresolved nested record, an unknown secret field, or an engine-owned record that nests a
    /// record the engine does not own.
    /// </summary>
    public static RecordSchema Build(MarkdownCatalogue catalogue, Supplement supplement)
    {
        // Two views of the same objects: byGroup keeps the output order, all resolves names. Add
        // puts a record in both or throws.
        var byGroup = RecordSchema.Groups.ToDictionary(g => g, _ => new List<RecordDef>());
        var all = new Dictionary<string, RecordDef>(StringComparer.Ordinal);

        void Add(RecordDef record)
        {
            if (!byGroup.TryGetValue(record.Group, out var list))
            {
                throw new RecordGenException("record " + record.Name + ": unknown group '" + record.Group + "'");
            }

            if (!all.TryAdd(record.Name, record))
            {
                throw new RecordGenException("record " + record.Name + ": declared twice");
            }

            list.Add(record);
        }

        // Markdown records take their group from their section title, while supplement records
        // bring their own. Adding the Markdown first puts supplement records last within each
        // group.
        foreach (var parsed in catalogue.Records)
        {
            if (!supplement.Sections.TryGetValue(parsed.Section, out string? group))
            {
                throw new RecordGenException("record " + parsed.Record.Name + ": its section '" + parsed.Section + "' has no group");
            }

            parsed.Record.Group = group;
            Add(parsed.Record);
        }

        foreach (var record in supplement.Records)
        {
            foreach (var field in record.Fields)
            {
                // Stores the parser's own spelling of the type, so the schema text does not depend
                // on how the supplement wrote it.
                field.Type = FieldType.ParseCanonical(field.Type).ToString();
            }

            Add(record);
        }

        // Runs only once every record is registered, because a field may refer to a record
        // declared later or in the other source.
        foreach (var record in all.Values)
        {
            CheckFields(record, all);
        }

        // A field marked in both sources is harmless, as AddFlag adds a flag once.
        var secrets = catalogue.Secrets.Select(s => (s.Record, s.Field))
            .Concat(supplement.Secrets.Select(SplitDotted));
        foreach (var (recordName, fieldName) in secrets)
        {
            if (!all.TryGetValue(recordName, out var record))
            {
                throw new RecordGenException("record " + recordName + ": marked secret but not declared");
            }

            var field = record.Fields.FirstOrDefault(f => f.Name == fieldName)
                ?? throw new RecordGenException("record " + recordName + ": secret field " + fieldName + " does not exist");
            field.AddFlag(FieldFlags.Secret);
        }

        foreach (var (name, engineType) in supplement.Engine)
        {
            if (!all.TryGetValue(name, out var record))
            {
                throw new RecordGenException("record " + name + ": engine-owned but not declared");
            }

            record.Owner = RecordDef.EngineOwner;
            record.EngineType = engineType;
        }

        // Looking one level down is enough, since every engine record gets its own turn. If engine
        // record A nests B and B nests C, A passes only when B is engine-owned, and B is then
        // checked for C.
        foreach (var record in all.Values.Where(r => r.IsEngine))
        {
            foreach (var field in record.Fields)
            {
                foreach (string nested in FieldType.ParseCanonical(field.Type).RecordNames())
                {
                    if (!all[nested].IsEngine)
                    {
                        throw new RecordGenException("record " + nested + ": nested in the engine-owned " + record.Name
                            + " but not owned by the engine (the engine closure grew)");
                    }
                }

                if (field.IsSecret)
                {
                    throw new RecordGenException("record " + record.Name + ": an engine-owned record cannot carry the secret field " + field.Name);
                }
            }
        }

        // The returned depth is not needed here; the call is made for the exceptions it throws on
        // cycles and on nesting that is too deep.
        foreach (var record in all.Values)
        {
            Depth(record, all, []);
        }

        return new RecordSchema { Records = RecordSchema.Groups.SelectMany(g => byGroup[g]).ToList() };
    }

    /// <summary>
    /// Splits at the first dot, so "Login.token" gives ("Login", "token"). Both a missing dot (-1)
    /// and a leading dot (0) are rejected.
    /// </summary>
    private static (string, string) SplitDotted(string text)
    {
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0)
        {
            throw new RecordGenException("record " + text + ": a secret mark needs the form Record.field");
        }

        return (text[..dot], text[(dot + 1)..]);
    }

    /// <summary>
    /// Checks one record by itself and its references against all declared records. Names must be
    /// unique and types must parse and resolve; for records that are not plain, the tags must then
    /// fill 1 to n.
    /// </summary>
    private static void CheckFields(RecordDef record, Dictionary<string, RecordDef> all)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var field in record.Fields)
        {
            if (!names.Add(field.Name))
            {
                throw new RecordGenException("record " + record.Name + ": field " + field.Name + " is declared twice");
            }

            // C# does not let a member carry the name of its enclosing type, so such a record
            // could not compile.
            if (field.Name == record.Name)
            {
                throw new RecordGenException("record " + record.Name + ": field " + field.Name + " has the record's own name");
            }

            FieldType type;
            try
            {
                type = FieldType.ParseCanonical(field.Type);
            }
            catch (FormatException)
            {
                throw new RecordGenException("record " + record.Name + ": field " + field.Name + " has an unknown type '" + field.Type + "'");
            }

            foreach (string nested in type.RecordNames())
            {
                if (!all.ContainsKey(nested))
                {
                    throw new RecordGenException("record " + record.Name + ": field " + field.Name + " refers to the undeclared record " + nested);
                }
            }

            // A null Key does not match this pattern, so a type without a key passes.
            if (type.Key is { Kind: not FieldTypeKind.Scalar })
            {
                throw new RecordGenException("record " + record.Name + ": map field " + field.Name + " needs a scalar key");
            }
        }

        // Plain records hold tag 0 in their fields, which the checks below would report as
        // repeated or missing.
        if (record.IsPlain)
        {
            return;
        }

        var tags = record.Fields.Select(f => f.Tag).Concat(record.UnusedTags ?? []).ToList();
        var seen = new HashSet<int>();
        foreach (int tag in tags)
        {
            if (!seen.Add(tag))
            {
                throw new RecordGenException("record " + record.Name + ": tag " + tag + " is repeated");
            }
        }

        // The tags are distinct here, so finding 1 to Count among them proves there is no gap and
        // no tag outside that range. Fields 1, 2, 4 with unused tag 3 give Count 4 and pass;
        // without the unused tag Count is 3 and tag 3 is reported missing.
        for (int expected = 1; expected <= tags.Count; expected++)
        {
            if (!seen.Contains(expected))
            {
                throw new RecordGenException("record " + record.Name + ": tag " + expected + " is missing");
            }
        }
    }

    /// <summary>
    /// Answers the length of the longest nesting chain from this record down, counting itself, so a
    /// record that nests none gives 1. The path holds the ancestors of the current call and is
    /// shared by the whole recursion.
    /// </summary>
    private static int Depth(RecordDef record, Dictionary<string, RecordDef> all, List<string> path)
    {
        if (path.Contains(record.Name))
        {
            throw new RecordGenException("record " + record.Name + ": nests itself through " + string.Join(" > ", path));
        }

        // The path does not yet include this record, so one with 16 ancestors passes and one with
        // 17 fails.
        if (path.Count > MaxNesting)
        {
            throw new RecordGenException("record " + record.Name + ": nested deeper than " + MaxNesting);
        }

        path.Add(record.Name);
        int deepest = 0;
        foreach (var field in record.Fields)
        {
            foreach (string nested in FieldType.ParseCanonical(field.Type).RecordNames())
            {
                deepest = Math.Max(deepest, Depth(all[nested], all, path));
            }
        }

        // Takes this record off again so that two sibling fields may nest the same record without
        // it looking like a cycle.
        path.RemoveAt(path.Count - 1);
        return deepest + 1;
    }
}
