using System.Numerics;

namespace Ferrum.Runtime.Objects;

/// <summary>
/// Copies of one template that are handed out again once returned, so that short-lived copies (shots, hit
/// sparks) are not made and collected by the hundred.
/// </summary>
/// <remarks>
/// Main thread only. A copy handed out again starts as a new copy would: the objects' names, tags, layers,
/// active flags and local poses and every component's fields are the template's again (lists, arrays and records
/// of the copy's own refilled, references into the tree pointing at the copy), its components run after every
/// older one, and its creation calls come at its activation. A returned copy gets the calls a destruction makes
/// but the last one (no destruction call) at the frame's destruction pass, when a discarded one would go.
/// </remarks>
public sealed class CopyPool
{
    private readonly Stack<SceneObject> idle = new();
    private bool closed;

    /// <summary>Makes an empty pool for copies of <paramref name="template"/>.</summary>
    public CopyPool(SceneObject template)
    {
        Template = template ?? throw new ArgumentNullException(nameof(template));
    }

    /// <summary>The template copied.</summary>
    public SceneObject Template { get; }

    /// <summary>How many returned copies wait to be handed out.</summary>
    public int IdleCount => idle.Count;

    /// <summary>Whether <see cref="Close"/> has been called.</summary>
    public bool IsClosed => closed;

    /// <summary>The pool that made <paramref name="copy"/> (its root), or null.</summary>
    public static CopyPool? Of(SceneObject? copy) => copy?.copyRecord?.Pool;

    /// <summary>A copy at the world pose given under <paramref name="parent"/>, as <see cref="SceneObject.Spawn(SceneObject, Vector3, Quaternion, Placement?)"/> makes one.</summary>
    public SceneObject Spawn(Vector3 position, Quaternion rotation, Placement? parent = null)
    {
        var objects = Template.Host.Objects;
        while (!closed && idle.TryPop(out var copy))
        {
            if (!copy.destroyed)
            {
                return objects.Respawn(copy, parent, position, rotation);
            }
        }

        return objects.Spawn(Template, parent, position, rotation, world: true, closed ? null : this);
    }

    /// <summary>Makes copies until <paramref name="count"/> wait, each out of the scenes and with no call made, as if made and returned.</summary>
    /// <remarks>For a loading screen: the copies a fight's first volleys take are then made before it; nothing else changes.</remarks>
    public void Prepare(int count)
    {
        var objects = Template.Host.Objects;
        Template.Host.CheckThread();
        while (!closed && idle.Count < count)
        {
            idle.Push(objects.MakeStowed(Template, this));
        }
    }

    /// <summary>Takes <paramref name="copy"/> back at this frame's destruction pass; one that is not this open pool's, or no longer has the template's shape, is discarded instead.</summary>
    public void Return(SceneObject? copy)
    {
        if (copy is null)
        {
            return;
        }

        copy.Host.CheckThread();
        if (closed || !ReferenceEquals(Of(copy), this) || !ObjectWorld.Fits(copy))
        {
            SceneObject.Discard(copy);
            return;
        }

        copy.Host.Objects.Retire(copy);
    }

    /// <summary>Destroys the waiting copies; copies returned from now on are destroyed, and new ones are not kept.</summary>
    public void Close()
    {
        closed = true;
        while (idle.TryPop(out var copy))
        {
            SceneObject.DiscardNow(copy);
        }
    }

    internal void Stowed(SceneObject copy)
    {
        if (closed)
        {
            SceneObject.DiscardNow(copy);
            return;
        }

        idle.Push(copy);
    }
}

/// <summary>What a pool keeps of one copy: the template's objects, components and containers paired with the copy's.</summary>
internal sealed class PooledCopy(CopyPool pool, Dictionary<object, object> map)
{
    public CopyPool Pool { get; } = pool;

    public Dictionary<object, object> Map { get; } = map;

    // The map's pairs to write over, refreshed when a reset copies something new into the map.
    public List<KeyValuePair<object, object>> Owned { get; } = [];

    // The map's size when Owned was taken from it.
    public int OwnedFrom { get; set; } = -1;
}
