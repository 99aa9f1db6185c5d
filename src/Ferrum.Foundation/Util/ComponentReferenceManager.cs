using System.Globalization;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Foundation.Util;

/// <summary>A debug registry of components, held weakly, to find those destroyed while still referenced.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class ComponentReferenceManager
{
    private const string EntryFormat = "Index:<color=red>{0}</color> ComponentType:<color=red>{1}({3})</color> SceneItem:<color=red>{2}</color> call:{4}";

    /// <summary>The shared registry.</summary>
    public static ComponentReferenceManager Instance { get; } = new();

    /// <summary>Registration text to a weak reference to the component, in insertion order.</summary>
    public OrderedDictionary<string, WeakReference<Component>> refs { get; } = new();

    /// <summary>The number of registrations so far.</summary>
    public int count { get; private set; }

    /// <summary>"/" and the name of each ancestor of the component's object from the scene root, then of the object.</summary>
    public static string GetSceneItemPath(Component c)
    {
        ArgumentNullException.ThrowIfNull(c);
        return BaseCommon.GetGameObjectPath(c.Owner);
    }

    /// <summary>Registers <paramref name="c"/> weakly under a text of its index, type, path and <paramref name="exInfo"/>; an equal text replaces the earlier entry.</summary>
    public void AddRef(Component c, string? exInfo)
    {
        ArgumentNullException.ThrowIfNull(c);
        string text = string.Format(CultureInfo.InvariantCulture, EntryFormat, count, c.GetType().Name, GetSceneItemPath(c), exInfo, string.Empty);
        refs[text] = new WeakReference<Component>(c);
        count++;
    }

    /// <summary>After a full collection, logs as errors every registered component that is still referenced but destroyed.</summary>
    public void PrintLog()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Log.Error("打印销毁了但还被引用的物件:");
        foreach (var (text, reference) in refs)
        {
            if (!reference.TryGetTarget(out var c))
            {
                continue;
            }

            if (!SceneObject.IsAlive(c))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Component is null {0}", text));
            }
            else if (!SceneObject.IsAlive(c.Owner))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Component attached game object is null {0}", text));
            }
        }
    }
}
