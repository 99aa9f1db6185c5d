using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Objects;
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
/// arrays and lists of those, and references to objects of the same file: a path of names from a top
/// object ("Hub/Panel") for a field of type <see cref="SceneObject"/>, a placement type or a component
/// type (the object's first component of that type).</para>
/// <para>Unknown keys, types or members, and values that do not fit, make the whole file invalid: a
/// <see cref="SceneFileException"/> names the place, and nothing is built.</para>
/// </remarks>
public sealed class SceneFile
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
    private static readonly string[] ObjectKeys = ["name", "active", "tag", "layer", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "values"];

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
        return Parse(text, origin, host.SceneSet.ComponentTypes);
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

        var made = new Dictionary<ObjectEntry, SceneObject>();
        var references = new List<(Component Component, ValueEntry Value)>();
        foreach (var entry in roots)
        {
            Make(entry, null, made, references);
        }

        // References are set once every object exists, so they may point forwards in the file.
        foreach (var (component, value) in references)
        {
            SetReference(component, value, made[value.Target!]);
        }
    }

    internal static SceneFile Parse(string text, string origin, ComponentTypes types)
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

        var parser = new Parser(origin, types);
        return new SceneFile(origin, parser.ParseTop(top));
    }

    private static void Make(ObjectEntry entry, SceneObject? parent, Dictionary<ObjectEntry, SceneObject> made, List<(Component, ValueEntry)> references)
    {
        var obj = new SceneObject(entry.Name);
        made[entry] = obj;
        if (parent is not null)
        {
            obj.Placement.Reparent(parent.Placement, keepWorld: false);
        }

        obj.Tag = entry.Tag;
        obj.Layer = entry.Layer;
        obj.Placement.LocalPosition = entry.Position;
        obj.Placement.LocalRotation = entry.Rotation;
        obj.Placement.LocalScale = entry.Scale;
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
            foreach (var value in ce.Values)
            {
                if (value.Target is null)
                {
                    Set(component, value.Member, Fresh(value.Value));
                }
                else
                {
                    references.Add((component, value));
                }
            }
        }

        foreach (var child in entry.Children)
        {
            Make(child, obj, made, references);
        }
    }

    private static void SetReference(Component component, ValueEntry value, SceneObject target)
    {
        var type = MemberType(value.Member);
        object? resolved = type == typeof(SceneObject) ? target
            : typeof(Placement).IsAssignableFrom(type) ? (type.IsInstanceOfType(target.Placement) ? target.Placement : null)
            : target.Get(type);
        if (resolved is null)
        {
            Log.Error($"{value.Where}: '{target.Name}' has no {type.Name}");
            return;
        }

        Set(component, value.Member, resolved);
    }

    private static void Set(Component component, MemberInfo member, object? value)
    {
        try
        {
            if (member is FieldInfo field)
            {
                field.SetValue(component, value);
            }
            else
            {
                ((PropertyInfo)member).SetValue(component, value);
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
        public readonly List<ComponentEntry> Components = [];
        public readonly List<ObjectEntry> Children = [];
    }

    private sealed class ComponentEntry(Type type)
    {
        public readonly Type Type = type;
        public readonly List<ValueEntry> Values = [];
        public bool Enabled = true;
    }

    private sealed class ValueEntry(MemberInfo member, object? value, string where)
    {
        public readonly MemberInfo Member = member;
        public readonly object? Value = value;
        public readonly string Where = where;
        public string? Path;
        public ObjectEntry? Target;
    }

    private sealed class Parser(string origin, ComponentTypes types)
    {
        private readonly Dictionary<string, ObjectEntry> byPath = new(StringComparer.Ordinal);
        private readonly List<ValueEntry> references = [];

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
                if (!byPath.TryGetValue(r.Path!, out var target))
                {
                    throw new SceneFileException(r.Where, $"no object at the path '{r.Path}' in this file");
                }

                r.Target = target;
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

            if (o["rotation"] is { } rotation)
            {
                entry.Rotation = Rotations.FromEuler(Vector3Of(rotation));
            }

            if (o["scale"] is { } scale)
            {
                entry.Scale = Vector3Of(scale);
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
                    var member = FindMember(type, property.Name) ?? throw Fail(property, $"{type.Name} has no settable public field or property '{property.Name}'");
                    var memberType = MemberType(member);
                    string where = Where(property.Value);
                    if (IsReferenceType(memberType))
                    {
                        var value = new ValueEntry(member, null, where);
                        if (property.Value.Type != JTokenType.Null)
                        {
                            value.Path = String(property.Value);
                            references.Add(value);
                        }

                        entry.Values.Add(value);
                    }
                    else
                    {
                        entry.Values.Add(new ValueEntry(member, Convert(property.Value, memberType), where));
                    }
                }
            }

            return entry;
        }

        private static MemberInfo? FindMember(Type type, string name)
        {
            // The component's own members only: the base's switches (such as Enabled) have keys of their own.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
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

            if (t.IsArray && t.GetArrayRank() == 1 && t.GetElementType() is { } element && !IsReferenceType(element))
            {
                var items = Array(token, "an array");
                var array = System.Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(Convert(items[i], element), i);
                }

                return array;
            }

            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && t.GetGenericArguments()[0] is var item && !IsReferenceType(item))
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var entry in Array(token, "an array"))
                {
                    list.Add(Convert(entry, item));
                }

                return list;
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
