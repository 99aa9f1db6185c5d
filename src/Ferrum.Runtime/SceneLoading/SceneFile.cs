using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Assets;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Templates;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.SceneLoading;

/// <summary>
/// A scene described as JSON ("scenes/&lt;Name&gt;.scene.json" in the package folder, or a scene inside a
/// pack), checked whole when parsed and built into a scene while it loads.
/// </summary>
/// <remarks>
/// <para>The file is one object: <c>{ "format": 1, "objects": [ ... ] }</c> ("format" may be left out).
/// Each object may give <c>name</c> (default "Object"), <c>active</c> (default true), <c>tag</c>
/// (default "Untagged"), <c>layer</c> (a number 0 to 31 or a layer name), the local pose <c>position</c>
/// and <c>scale</c> (three numbers) and <c>rotation</c> (three Euler degrees), <c>children</c> (objects)
/// and <c>components</c>.</para>
/// <para>A component gives <c>type</c> (a name registered with <see cref="Scenes.RegisterComponent"/>, or
/// the full or unique short name of a loaded <see cref="Component"/> subclass), <c>enabled</c> (default
/// true) and <c>values</c>: public fields and settable public properties of the component's own type,
/// by exact name. Values may be booleans, numbers, strings, enums (by name or number), vectors,
/// quaternions (three Euler degrees or four numbers), colours and rectangles (arrays of numbers),
/// arrays and lists of any value, and references to objects of the same file: a path of names from a top
/// object ("Hub/Panel") for a field of type <see cref="SceneObject"/>, a placement type or a component
/// type (the object's first component of that type). Records (<see cref="TemplateRecordAttribute"/>
/// classes) are objects of their public fields and settable public properties. A member whose type is an
/// asset (<see cref="IAsset"/>) takes a reference text ("res:UI/Frame"), resolved through
/// <see cref="AssetReferences"/>. A member typed <c>object</c> or an interface takes a tagged form:
/// <c>{"path": "Hub/Panel"}</c>, <c>{"path": "Hub/Panel", "component": "Button"}</c> or
/// <c>{"asset": "res:UI/Frame", "type": "ImageTexture"}</c>. A <see cref="Curve"/> member takes
/// <c>{"keys": [[time, value, in, out], ...]}</c>, a tangent being a number, "inf" or "-inf".</para>
/// <para>An object may give <c>model</c>: <c>{"asset": "pack:Units/Mech"}</c>, a <see cref="Models.ModelAsset"/>
/// whose node tree is built under the object (after the file's own children) through
/// <see cref="Models.ModelAsset.Instantiate"/>. Paths reach into it past the object ("Mech/Body"); a
/// path the model does not have is logged as one error naming the file and the place, and leaves
/// the member as the component made it.</para>
/// <para>Unknown keys, types or members, and values that do not fit, make the whole file invalid: a
/// <see cref="SceneFileException"/> names the place, and nothing is built.</para>
/// </remarks>
public sealed class SceneFile
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
    private static readonly string[] ObjectKeys = ["name", "active", "tag", "layer", "position", "rect", "rotation", "scale", "model", "components", "children"];
    private static readonly string[] ModelKeys = ["asset"];
    private static readonly string[] RectKeys = ["anchorLo", "anchorHi", "pivot", "offsetFromAnchors", "sizeBeyondAnchors"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "values"];
    private static readonly string[] TaggedKeys = ["path", "component", "asset", "type"];
    private static readonly string[] CurveKeys = ["keys"];
    private static readonly LoadedTypes AssetTypes = new(static t => typeof(IAsset).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition);

    private readonly List<ObjectEntry> roots;

    private SceneFile(string origin, List<ObjectEntry> roots)
    {
        Origin = origin;
        this.roots = roots;
    }

    /// <summary>Where the text came from, as named in error messages.</summary>
    public string Origin { get; }

    /// <summary>Parses and checks a scene description, resolving component types through the current host.</summary>
    /// <exception cref="SceneFileException">The text is not a valid scene description.</exception>
    public static SceneFile Parse(string text, string origin)
    {
        var host = RuntimeHost.Required;
        host.CheckThread();
        return Parse(text, origin, host, template: false);
    }

    /// <summary>Builds the described objects into <paramref name="scene"/>, which must be the scene now being loaded.</summary>
    /// <remarks>Creation calls come at the scene's activation, after every value has been set.</remarks>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var host = RuntimeHost.Required;
        host.CheckThread();
        if (!host.SceneSet.IsBuilding(scene))
        {
            throw new InvalidOperationException($"a scene file builds only into the scene being loaded, not into '{scene.Name}'");
        }

        BuildInto(host, scene);
    }

    /// <summary>Builds the described objects at the top of <paramref name="target"/> and answers the top objects.</summary>
    /// <remarks>Values are set once every object exists, so references may point forwards in the file.</remarks>
    internal List<SceneObject> BuildInto(RuntimeHost host, Scene target)
    {
        var made = new Dictionary<ObjectEntry, SceneObject>();
        var components = new List<(Component Component, ComponentEntry Entry)>();
        var tops = new List<SceneObject>(roots.Count);
        foreach (var entry in roots)
        {
            tops.Add(Make(host, target, entry, null, made, components));
        }

        var context = new BuildContext(made, AssetReferences.For(host), []);
        foreach (var (entry, obj) in made)
        {
            if (entry.Model is { } model && context.Assets.Resolve(model.Reference, typeof(Models.ModelAsset), model.Where) is Models.ModelAsset asset)
            {
                asset.Instantiate(obj.Placement);
                context.Models[entry] = asset;
            }
        }
        foreach (var (component, entry) in components)
        {
            foreach (var (member, node) in entry.Values)
            {
                object? value = node.Make(context);
                // A reference that cannot be followed leaves the member as the component made it.
                if (value is not null || node is not ReferenceNode)
                {
                    Set(component, member, value);
                }
            }
        }

        return tops;
    }

    /// <summary>Parses a scene file, or a template file (exactly one top object) when <paramref name="template"/>.</summary>
    internal static SceneFile Parse(string text, string origin, RuntimeHost host, bool template)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(origin);
        JObject top;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
            top = JObject.Load(reader, new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error, LineInfoHandling = LineInfoHandling.Load });
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
            {
                throw new SceneFileException(origin, "text after the scene object");
            }
        }
        catch (JsonReaderException e)
        {
            throw new SceneFileException(origin, e.Message);
        }

        var parser = new Parser(origin, host.SceneSet.ComponentTypes, AssetReferences.For(host), host.Options.CurveKeyCap);
        var roots = parser.ParseTop(top);
        if (template && roots.Count != 1)
        {
            throw new SceneFileException(origin, $"a template file has exactly one top object, not {roots.Count}");
        }

        return new SceneFile(origin, roots);
    }

    private static SceneObject Make(RuntimeHost host, Scene target, ObjectEntry entry, SceneObject? parent, Dictionary<ObjectEntry, SceneObject> made, List<(Component, ComponentEntry)> components)
    {
        var obj = new SceneObject(host, entry.Name, entry.Rect is null ? null : static owner => new Ui.UiRect(owner), attach: false);
        obj.Placement.AttachRaw(parent?.Placement, target);
        made[entry] = obj;
        obj.Tag = entry.Tag;
        obj.Layer = entry.Layer;
        obj.Placement.LocalPosition = entry.Position;
        obj.Placement.LocalRotation = entry.Rotation;
        obj.Placement.LocalScale = entry.Scale;
        if (entry.Rect is { } layout && obj.Placement is Ui.UiRect rect)
        {
            // The position follows from the layout, laid out against the parent made just before.
            rect.AnchorLo = layout.AnchorLo ?? rect.AnchorLo;
            rect.AnchorHi = layout.AnchorHi ?? rect.AnchorHi;
            rect.Pivot = layout.Pivot ?? rect.Pivot;
            rect.SizeBeyondAnchors = layout.SizeBeyondAnchors ?? rect.SizeBeyondAnchors;
            rect.OffsetFromAnchors = layout.OffsetFromAnchors ?? Vector2.Zero;
        }
        if (!entry.Active)
        {
            obj.SetSelfActive(false);
        }

        foreach (var ce in entry.Components)
        {
            Component component;
            try
            {
                component = obj.Add(ce.Type);
            }
            catch (Exception e)
            {
                // A component whose constructor fails is left out; the rest of the scene is built.
                Log.Exception(e);
                continue;
            }

            component.Enabled = ce.Enabled;
            components.Add((component, ce));
        }

        foreach (var child in entry.Children)
        {
            Make(host, target, child, obj, made, components);
        }

        return obj;
    }

    private static void Set(object target, MemberInfo member, object? value)
    {
        try
        {
            if (member is FieldInfo field)
            {
                field.SetValue(target, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, value);
            }
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
    }

    /// <summary>A copy of an array or list value, so that two builds of one file never share one.</summary>
    private static object? Fresh(object? value)
    {
        switch (value)
        {
            case Array array:
                var copy = System.Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Fresh(array.GetValue(i)), i);
                }

                return copy;
            case IList list:
                var fresh = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (object? item in list)
                {
                    fresh.Add(Fresh(item));
                }

                return fresh;
            default:
                return value;
        }
    }

    private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || typeof(Placement).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private sealed class ObjectEntry
    {
        public string Name = "Object";
        public bool Active = true;
        public string Tag = "Untagged";
        public int Layer;
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public RectEntry? Rect;
        public ModelEntry? Model;
        public readonly List<ComponentEntry> Components = [];
        public readonly List<ObjectEntry> Children = [];
    }

    private sealed record RectEntry(Vector2? AnchorLo, Vector2? AnchorHi, Vector2? Pivot, Vector2? OffsetFromAnchors, Vector2? SizeBeyondAnchors);

    private sealed record ModelEntry(string Reference, string Where);

    private sealed class ComponentEntry(Type type)
    {
        public readonly Type Type = type;
        public readonly List<(MemberInfo Member, ValueNode Node)> Values = [];
        public bool Enabled = true;
    }

    private sealed record BuildContext(Dictionary<ObjectEntry, SceneObject> Made, AssetReferenceSet Assets, Dictionary<ObjectEntry, Models.ModelAsset> Models);

    /// <summary>One parsed value, made anew at every build so that two builds never share a list or a record.</summary>
    private abstract class ValueNode
    {
        public abstract object? Make(BuildContext context);
    }

    private sealed class ConstantNode(object? value) : ValueNode
    {
        public readonly object? Value = value;

        public override object? Make(BuildContext context) => Fresh(Value);
    }

    /// <summary>An object of the same file (or its placement, or its first component of a type), by path.</summary>
    private sealed class ReferenceNode(string path, Type type, string where) : ValueNode
    {
        public readonly string Path = path;
        public readonly string Where = where;
        public ObjectEntry? Target;

        /// <summary>The rest of the path inside the model built under <see cref="Target"/>, or null.</summary>
        public string? InModel;

        public override object? Make(BuildContext context)
        {
            var target = context.Made[Target!];
            if (InModel is not null)
            {
                // A model that did not load has had its own warning; its paths stay quiet.
                if (!context.Models.TryGetValue(Target!, out var model))
                {
                    return null;
                }

                if (target.Placement.FindChild(InModel) is not { } inside)
                {
                    Log.Error(new SceneFileException(Where, $"no object at the path '{Path}' (the model '{model.Name}' has no '{InModel}')").Message);
                    return null;
                }

                target = inside.Owner;
            }

            object? resolved = type == typeof(SceneObject) ? target
                : typeof(Placement).IsAssignableFrom(type) ? (type.IsInstanceOfType(target.Placement) ? target.Placement : null)
                : target.Get(type);
            if (resolved is null)
            {
                Log.Error($"{Where}: '{target.Name}' has no {type.Name}");
            }

            return resolved;
        }
    }

    private sealed class AssetNode(string reference, Type type, string where) : ValueNode
    {
        public override object? Make(BuildContext context) => context.Assets.Resolve(reference, type, where);
    }

    private sealed class RecordNode(Type type, List<(MemberInfo Member, ValueNode Node)> members) : ValueNode
    {
        public override object? Make(BuildContext context)
        {
            object record;
            try
            {
                record = Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
                return null;
            }

            foreach (var (member, node) in members)
            {
                Set(record, member, node.Make(context));
            }

            return record;
        }
    }

    private sealed class ArrayNode(Type element, ValueNode[] items) : ValueNode
    {
        public override object? Make(BuildContext context)
        {
            var array = System.Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Make(context), i);
            }

            return array;
        }
    }

    private sealed class ListNode(Type listType, ValueNode[] items) : ValueNode
    {
        public override object? Make(BuildContext context)
        {
            var list = (IList)Activator.CreateInstance(listType, items.Length)!;
            foreach (var item in items)
            {
                list.Add(item.Make(context));
            }

            return list;
        }
    }

    private sealed class Parser(string origin, ComponentTypes types, AssetReferenceSet assets, int curveKeyCap)
    {
        private readonly Dictionary<string, ObjectEntry> byPath = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ObjectEntry> modelPaths = new(StringComparer.Ordinal);
        private readonly List<ReferenceNode> references = [];

        public List<ObjectEntry> ParseTop(JObject top)
        {
            foreach (var property in top.Properties())
            {
                if (property.Name is not ("format" or "objects"))
                {
                    throw Fail(property, $"unknown key '{property.Name}' (a scene file has \"format\" and \"objects\")");
                }
            }

            if (top["format"] is { } format && !(format is JValue { Value: long version } && version == 1))
            {
                throw Fail(format, "only format 1 is known");
            }

            var roots = new List<ObjectEntry>();
            if (top["objects"] is { } objects)
            {
                foreach (var item in Array(objects, "objects"))
                {
                    roots.Add(ParseObject(item, null));
                }
            }

            foreach (var r in references)
            {
                if (byPath.TryGetValue(r.Path, out var target))
                {
                    r.Target = target;
                    continue;
                }

                // A path past an object with a model reaches into the model, checked when it is built.
                for (int cut = r.Path.LastIndexOf('/'); cut > 0; cut = r.Path.LastIndexOf('/', cut - 1))
                {
                    if (modelPaths.TryGetValue(r.Path[..cut], out target))
                    {
                        (r.Target, r.InModel) = (target, r.Path[(cut + 1)..]);
                        break;
                    }
                }

                if (r.Target is null)
                {
                    throw new SceneFileException(r.Where, $"no object at the path '{r.Path}' in this file");
                }
            }

            return roots;
        }

        private ObjectEntry ParseObject(JToken token, string? parentPath)
        {
            var o = Object(token, "an object");
            CheckKeys(o, ObjectKeys);
            var entry = new ObjectEntry();
            if (o["name"] is { } name)
            {
                entry.Name = String(name);
            }

            string path = parentPath is null ? entry.Name : parentPath + "/" + entry.Name;
            // The first object of a path is the one a path finds, as in the hierarchy's own look-ups.
            byPath.TryAdd(path, entry);
            if (o["active"] is { } active)
            {
                entry.Active = Bool(active);
            }

            if (o["tag"] is { } tag)
            {
                entry.Tag = String(tag);
            }

            if (o["layer"] is { } layer)
            {
                entry.Layer = Layer(layer);
            }

            if (o["position"] is { } position)
            {
                entry.Position = Vector3Of(position);
            }

            if (o["rect"] is { } rect)
            {
                if (o["position"] is not null)
                {
                    throw Fail(rect, "an object has a \"position\" or a \"rect\", not both");
                }

                var r = Object(rect, "a rect");
                CheckKeys(r, RectKeys);
                Vector2? Pair(string key) => r[key] is { } v ? Vector2Of(v) : null;
                entry.Rect = new RectEntry(Pair("anchorLo"), Pair("anchorHi"), Pair("pivot"), Pair("offsetFromAnchors"), Pair("sizeBeyondAnchors"));
            }

            if (o["rotation"] is { } rotation)
            {
                entry.Rotation = Rotations.FromEuler(Vector3Of(rotation));
            }

            if (o["scale"] is { } scale)
            {
                entry.Scale = Vector3Of(scale);
            }

            if (o["model"] is { } model)
            {
                var m = Object(model, "a model ({\"asset\": \"scheme:name\"})");
                CheckKeys(m, ModelKeys);
                var asset = m["asset"] ?? throw Fail(m, "a model needs an \"asset\"");
                Asset(asset, typeof(Models.ModelAsset));
                entry.Model = new ModelEntry(String(asset), Where(asset));
                modelPaths.TryAdd(path, entry);
            }

            if (o["components"] is { } components)
            {
                foreach (var item in Array(components, "components"))
                {
                    entry.Components.Add(ParseComponent(item));
                }
            }

            if (o["children"] is { } children)
            {
                foreach (var item in Array(children, "children"))
                {
                    entry.Children.Add(ParseObject(item, path));
                }
            }

            return entry;
        }

        private ComponentEntry ParseComponent(JToken token)
        {
            var o = Object(token, "a component");
            CheckKeys(o, ComponentKeys);
            var typeToken = o["type"] ?? throw Fail(o, "a component needs a \"type\"");
            string typeName = String(typeToken);
            var type = types.Find(typeName, out string? problem) ?? throw Fail(typeToken, problem!);
            var entry = new ComponentEntry(type);
            if (o["enabled"] is { } enabled)
            {
                entry.Enabled = Bool(enabled);
            }

            if (o["values"] is { } values)
            {
                foreach (var property in Object(values, "an object of values").Properties())
                {
                    var member = FindMember(type, property.Name, typeof(Component)) ?? throw Fail(property, $"{type.Name} has no settable public field or property '{property.Name}'");
                    entry.Values.Add((member, Plan(property.Value, MemberType(member))));
                }
            }

            return entry;
        }

        private static MemberInfo? FindMember(Type type, string name, Type stop)
        {
            // A component's own members only: the base's switches (such as Enabled) have keys of their own.
            for (var t = type; t is not null && t != stop; t = t.BaseType)
            {
                if (t.GetField(name, MemberFlags) is { IsInitOnly: false, IsLiteral: false } field)
                {
                    return field;
                }

                if (t.GetProperty(name, MemberFlags) is { } property && property.GetIndexParameters().Length == 0 && property.SetMethod is { IsPublic: true })
                {
                    return property;
                }
            }

            return null;
        }

        /// <summary>The plan of a value of <paramref name="type"/>: a constant, or the references, assets and records to make at build.</summary>
        private ValueNode Plan(JToken token, Type type)
        {
            if (token.Type == JTokenType.Null)
            {
                return new ConstantNode(Convert(token, type));
            }

            if (IsReferenceType(type))
            {
                return Reference(String(token), type, token);
            }

            if (type == typeof(object) || type.IsInterface)
            {
                return Tagged(token, type);
            }

            if (typeof(IAsset).IsAssignableFrom(type))
            {
                return Asset(token, type);
            }

            if (type.IsDefined(typeof(TemplateRecordAttribute), inherit: true) && !type.IsAbstract)
            {
                return Record(token, type);
            }

            if (type == typeof(Curve))
            {
                // Curves are immutable, so every build shares the one made here.
                return new ConstantNode(CurveOf(token));
            }

            bool isArray = type.IsArray && type.GetArrayRank() == 1;
            bool isList = type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
            if (isArray || isList)
            {
                var element = isArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var tokens = Array(token, "an array");
                var items = new ValueNode[tokens.Count];
                bool constant = true;
                for (int i = 0; i < items.Length; i++)
                {
                    items[i] = Plan(tokens[i], element);
                    constant &= items[i] is ConstantNode;
                }

                if (!constant)
                {
                    return isArray ? new ArrayNode(element, items) : new ListNode(type, items);
                }

                // Plain values are made once here; each build takes a fresh copy.
                IList made = isArray ? System.Array.CreateInstance(element, items.Length) : (IList)Activator.CreateInstance(type, items.Length)!;
                for (int i = 0; i < items.Length; i++)
                {
                    object? value = ((ConstantNode)items[i]).Value;
                    if (isArray)
                    {
                        made[i] = value;
                    }
                    else
                    {
                        made.Add(value);
                    }
                }

                return new ConstantNode(made);
            }

            if (token is JObject && type.IsClass && type != typeof(string))
            {
                throw Fail(token, $"{type.Name} is not a [TemplateRecord] class, so a file cannot describe one");
            }

            return new ConstantNode(Convert(token, type));
        }

        /// <summary>A curve: <c>{"keys": [[time, value, in, out], ...]}</c>; a tangent may be "inf" or "-inf" (a stepped key).</summary>
        private Curve CurveOf(JToken token)
        {
            var o = Object(token, "a curve ({\"keys\": [[time, value, in, out], ...]})");
            CheckKeys(o, CurveKeys);
            var list = o["keys"] is { } k ? Array(k, "keys") : throw Fail(o, "a curve needs \"keys\"");
            if (list.Count > curveKeyCap)
            {
                throw Fail(list, $"a curve has at most {curveKeyCap} keys, not {list.Count}");
            }

            var keys = new CurveKey[list.Count];
            for (int i = 0; i < keys.Length; i++)
            {
                if (list[i] is not JArray key || (key.Count != 4 && key.Count != 2))
                {
                    throw Fail(list[i], "a key is [time, value] or [time, value, in tangent, out tangent]");
                }

                float time = KeyNumber(key[0], "time");
                float value = KeyNumber(key[1], "value");
                if (i > 0 && time < keys[i - 1].Time)
                {
                    throw Fail(key[0], $"key times must not fall ({time} after {keys[i - 1].Time})");
                }

                keys[i] = key.Count == 2 ? new CurveKey(time, value) : new CurveKey(time, value, Tangent(key[2]), Tangent(key[3]));
            }

            return new Curve(keys);
        }

        private float KeyNumber(JToken token, string what)
        {
            float? number = RawFloat(token);
            if (number is not { } n)
            {
                throw Fail(token, $"a key's {what} must be a number");
            }

            return float.IsFinite(n) ? n : throw Fail(token, $"a key's {what} must be finite, not {token}");
        }

        private float Tangent(JToken token) =>
            token.Type == JTokenType.String && token.Value<string>() is "inf" ? float.PositiveInfinity
            : token.Type == JTokenType.String && token.Value<string>() is "-inf" ? float.NegativeInfinity
            : RawFloat(token) ?? throw Fail(token, "a tangent is a number, \"inf\" or \"-inf\"");

        /// <summary>A number token as a float (numbers beyond 64 bits and beyond a float's range become infinite); null for other tokens.</summary>
        private static float? RawFloat(JToken token) => (token as JValue)?.Value switch
        {
            long l => l,
            double d => (float)d,
            BigInteger b => (float)b,
            _ => null,
        };

        private ReferenceNode Reference(string path, Type type, JToken token)
        {
            var node = new ReferenceNode(path, type, Where(token));
            references.Add(node);
            return node;
        }

        private AssetNode Asset(JToken token, Type type)
        {
            string reference = String(token);
            if (!AssetReferenceSet.Split(reference, out string scheme, out _))
            {
                throw Fail(token, $"'{reference}' is not an asset reference (\"scheme:name\")");
            }

            return assets.Has(scheme) ? new AssetNode(reference, type, Where(token)) : throw Fail(token, $"no asset scheme '{scheme}' is known (in '{reference}')");
        }

        private RecordNode Record(JToken token, Type type)
        {
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                throw Fail(token, $"the record {type.Name} has no parameterless constructor");
            }

            var members = new List<(MemberInfo, ValueNode)>();
            foreach (var property in Object(token, "an object of " + type.Name).Properties())
            {
                var member = FindMember(type, property.Name, typeof(object)) ?? throw Fail(property, $"the record {type.Name} has no settable public field or property '{property.Name}'");
                members.Add((member, Plan(property.Value, MemberType(member))));
            }

            return new RecordNode(type, members);
        }

        /// <summary>An <c>object</c> or interface slot: {"path"[, "component"]} or {"asset", "type"}.</summary>
        private ValueNode Tagged(JToken token, Type slot)
        {
            var o = Object(token, "{\"path\": ...} or {\"asset\": ..., \"type\": ...}");
            CheckKeys(o, TaggedKeys);
            if (o["path"] is { } path)
            {
                if (o["asset"] is { } stray)
                {
                    throw Fail(stray, "a slot holds a \"path\" or an \"asset\", not both");
                }

                var target = typeof(SceneObject);
                if (o["component"] is { } component)
                {
                    target = types.Find(String(component), out string? problem) ?? throw Fail(component, problem!);
                }
                else if (o["type"] is { } type)
                {
                    throw Fail(type, "\"type\" names an asset's type; use \"component\" with a \"path\"");
                }

                return slot.IsAssignableFrom(target) ? Reference(String(path), target, path) : throw Fail(o, $"a {target.Name} does not fit a slot of {slot.Name}");
            }

            if (o["asset"] is { } asset)
            {
                var typeToken = o["type"] ?? throw Fail(o, "an asset slot needs the asset's \"type\"");
                var type = AssetTypes.Find(String(typeToken), "asset", out string? problem) ?? throw Fail(typeToken, problem!);
                return slot.IsAssignableFrom(type) ? Asset(asset, type) : throw Fail(o, $"a {type.Name} does not fit a slot of {slot.Name}");
            }

            throw Fail(o, "an object slot needs a \"path\" or an \"asset\"");
        }

        private object? Convert(JToken token, Type type)
        {
            var plain = Nullable.GetUnderlyingType(type);
            if (token.Type == JTokenType.Null)
            {
                return !type.IsValueType || plain is not null ? null : throw Fail(token, $"{type.Name} cannot be null");
            }

            var t = plain ?? type;
            if (t == typeof(string))
            {
                return String(token);
            }

            if (t == typeof(bool))
            {
                return Bool(token);
            }

            if (t.IsEnum)
            {
                return EnumOf(token, t);
            }

            if (t.IsPrimitive || t == typeof(decimal))
            {
                return Number(token, t);
            }

            if (t == typeof(Vector2))
            {
                var n = Numbers(token, 2);
                return new Vector2(n[0], n[1]);
            }

            if (t == typeof(Vector3))
            {
                return Vector3Of(token);
            }

            if (t == typeof(Vector4))
            {
                var n = Numbers(token, 4);
                return new Vector4(n[0], n[1], n[2], n[3]);
            }

            if (t == typeof(Quaternion))
            {
                var n = Numbers(token, 3, 4);
                return n.Length == 3 ? Rotations.FromEuler(n[0], n[1], n[2]) : Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
            }

            if (t == typeof(Rgba))
            {
                var n = Numbers(token, 3, 4);
                return new Rgba(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
            }

            if (t == typeof(Rect))
            {
                var n = Numbers(token, 4);
                return new Rect(n[0], n[1], n[2], n[3]);
            }

            throw Fail(token, $"a value of type {t.Name} cannot be given in a scene file");
        }

        private object EnumOf(JToken token, Type type)
        {
            if (token.Type == JTokenType.Integer)
            {
                return Enum.ToObject(type, Number(token, Enum.GetUnderlyingType(type)));
            }

            string text = String(token);
            // Names only: a number written as text would slip past the check of the name.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: false, out var value))
            {
                return value!;
            }

            throw Fail(token, $"'{text}' is not a {type.Name}");
        }

        private object Number(JToken token, Type type)
        {
            if (token.Type is not (JTokenType.Integer or JTokenType.Float))
            {
                throw Fail(token, $"expected a number ({type.Name})");
            }

            if (token.Type == JTokenType.Float && type != typeof(float) && type != typeof(double) && type != typeof(decimal))
            {
                throw Fail(token, $"expected a whole number ({type.Name})");
            }

            object? raw = ((JValue)token).Value;
            // Numbers beyond 64 bits come as big integers, which fit none of the number types.
            if (raw is not (long or double) || raw is double d && !double.IsFinite(d))
            {
                throw Fail(token, $"{token} does not fit {type.Name}");
            }

            try
            {
                object value = System.Convert.ChangeType(raw, type, CultureInfo.InvariantCulture);
                return value is float f && !float.IsFinite(f) ? throw Fail(token, $"{token} does not fit {type.Name}") : value;
            }
            catch (OverflowException)
            {
                throw Fail(token, $"{token} does not fit {type.Name}");
            }
        }

        private Vector2 Vector2Of(JToken token)
        {
            var n = Numbers(token, 2);
            return new Vector2(n[0], n[1]);
        }

        private Vector3 Vector3Of(JToken token)
        {
            var n = Numbers(token, 3);
            return new Vector3(n[0], n[1], n[2]);
        }

        private float[] Numbers(JToken token, int count, int orCount = -1)
        {
            if (token is not JArray array || (array.Count != count && array.Count != orCount))
            {
                throw Fail(token, orCount < 0 ? $"expected an array of {count} numbers" : $"expected an array of {count} or {orCount} numbers");
            }

            var numbers = new float[array.Count];
            for (int i = 0; i < numbers.Length; i++)
            {
                numbers[i] = (float)Number(array[i], typeof(float));
            }

            return numbers;
        }

        private int Layer(JToken token)
        {
            if (token.Type == JTokenType.String)
            {
                int named = Layers.LayerOf(token.Value<string>()!);
                return named >= 0 ? named : throw Fail(token, $"no layer is named '{token}'");
            }

            int layer = (int)Number(token, typeof(int));
            return layer is >= 0 and < Layers.Count ? layer : throw Fail(token, "layers are 0 to 31");
        }

        private string String(JToken token) =>
            token.Type == JTokenType.String ? token.Value<string>()! : throw Fail(token, "expected a string");

        private bool Bool(JToken token) =>
            token.Type == JTokenType.Boolean ? token.Value<bool>() : throw Fail(token, "expected true or false");

        private JObject Object(JToken token, string what) =>
            token as JObject ?? throw Fail(token, "expected " + what);

        private JArray Array(JToken token, string what) =>
            token as JArray ?? throw Fail(token, $"expected an array of {what}");

        private void CheckKeys(JObject o, string[] known)
        {
            foreach (var property in o.Properties())
            {
                if (System.Array.IndexOf(known, property.Name) < 0)
                {
                    throw Fail(property, $"unknown key '{property.Name}'");
                }
            }
        }

        private string Where(JToken token)
        {
            string path = token.Path.Length == 0 ? "(top)" : token.Path;
            return token is IJsonLineInfo info && info.HasLineInfo()
                ? $"{origin}: {path} (line {info.LineNumber})"
                : $"{origin}: {path}";
        }

        private SceneFileException Fail(JToken token, string problem) => new(Where(token), problem);
    }
}

/// <summary>A scene description that cannot be used; the message names the file, the place and the problem.</summary>
public sealed class SceneFileException : FormatException
{
    /// <summary>Creates the error for a problem at <paramref name="place"/> (the file, and the spot in it when known).</summary>
    public SceneFileException(string place, string problem)
        : base($"{place}: {problem}")
    {
        Problem = problem;
    }

    /// <summary>The problem alone, without the place.</summary>
    public string Problem { get; }
}
