/*
 * Resolves clip tracks to numbered slots on scene objects, then samples, blends and writes values
 * by slot number. ClipBinding.Bind finds the objects and members and takes slot numbers from a
 * PoseSlots, which several bindings can share so that their value arrays line up. Evaluate then
 * fills an array indexed by slot, PoseSlots.Blend mixes two such arrays, and Write puts the result
 * on the objects. Binding has to come first, because it records the rest values and fixes how long
 * the arrays must be.
 */
using System.Numerics;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;

namespace Ferrum.Runtime.Animation;

/// <summary>What a pose slot holds.</summary>
internal enum SlotKind
{
    Position,
    Rotation,
    Scale,
    Member,
}

/// <summary>
/// The animated values of one root: each slot is a position, rotation, scale or member of an object below
/// it, with the value it had when first bound (the rest pose that channels no clip drives return to).
/// </summary>
internal sealed class PoseSlots
{
    /// <summary>
    /// Maps a target, kind and member to its position in Slots. Slots are only ever appended, so a
    /// number handed out stays valid, but an array sized before a later bind may be too short.
    /// </summary>
    private readonly Dictionary<(object Target, SlotKind Kind, MemberAccess? Member), int> index = [];

    public List<Slot> Slots { get; } = [];

    public int Count => Slots.Count;

    public int SlotOf(object target, SlotKind kind, MemberAccess? member)
    {
        if (index.TryGetValue((target, kind, member), out int at))
        {
            return at;
        }

        var slot = new Slot(kind, target, member);
        // The rest value is whatever the object holds at this moment, and later requests for the
        // same slot don't read it again. Binding after something has already animated the object
        // would record that animated value as its rest.
        slot.Rest = slot.Read();
        Slots.Add(slot);
        index[(target, kind, member)] = Slots.Count - 1;
        return Slots.Count - 1;
    }

    /// <summary>Fills <paramref name="values"/> with the rest pose.</summary>
    public void Rest(Vector4[] values)
    {
        for (int i = 0; i < Slots.Count; i++)
        {
            values[i] = Slots[i].Rest;
        }
    }

    /// <summary>Writes <paramref name="values"/> onto the live slots.</summary>
    public void Write(Vector4[] values)
    {
        for (int i = 0; i < Slots.Count; i++)
        {
            Slots[i].Write(values[i]);
        }
    }

    /// <summary>Blends <paramref name="from"/> towards <paramref name="to"/> by <paramref name="weight"/>, into <paramref name="from"/>.</summary>
    public void Blend(Vector4[] from, Vector4[] to, float weight, bool[]? only)
    {
        for (int i = 0; i < Slots.Count; i++)
        {
            // A null mask blends all slots; otherwise those not marked keep their value in from.
            if (only is null || only[i])
            {
                from[i] = Slots[i].Blend(from[i], to[i], weight);
            }
        }
    }

    internal sealed class Slot(SlotKind kind, object target, MemberAccess? member)
    {
        public Vector4 Rest;

        public SlotKind Kind { get; } = kind;

        public object Target { get; } = target;

        /// <summary>
        /// A placement, including a UI rect whose members are animated, lives as long as its owner;
        /// any other target is a component.
        /// </summary>
        public bool Alive => Target is Placement p ? SceneObject.IsAlive(p.Owner) : SceneObject.IsAlive((Component)Target);

        public Vector4 Read()
        {
            switch (Kind)
            {
                case SlotKind.Position:
                    return new Vector4(((Placement)Target).LocalPosition, 0f);
                case SlotKind.Scale:
                    return new Vector4(((Placement)Target).LocalScale, 0f);
                case SlotKind.Rotation:
                    var q = ((Placement)Target).LocalRotation;
                    return new Vector4(q.X, q.Y, q.Z, q.W);
                default:
                    return member!.Get(Target);
            }
        }

        public void Write(Vector4 v)
        {
            switch (Kind)
            {
                case SlotKind.Position:
                    ((Placement)Target).LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case SlotKind.Scale:
                    ((Placement)Target).LocalScale = new Vector3(v.X, v.Y, v.Z);
                    break;
                case SlotKind.Rotation:
                    ((Placement)Target).LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                    break;
                default:
                    member!.Set(Target, v);
                    break;
            }
        }

        public Vector4 Blend(Vector4 a, Vector4 b, float w)
        {
            if (Kind == SlotKind.Rotation)
            {
                // Rotations are interpolated along the arc, since a component-wise Lerp would
                // leave a quaternion that isn't unit length. Other kinds do use Lerp: 2 towards 6
                // at weight 0.25 gives 3.
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), w);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }

            // A bool takes the side that weighs more.
            return Kind == SlotKind.Member && member!.IsBool ? (w >= 0.5f ? b : a) : Vector4.Lerp(a, b, w);
        }
    }
}

/// <summary>A clip's tracks resolved against one root: which slot each track drives.</summary>
internal sealed class ClipBinding
{
    private readonly AnimClip clip;
    private readonly (int Slot, TransformTrack Track, SlotKind Kind)[] transforms;
    private readonly (int Slot, PropertyTrack Track, bool IsBool)[] members;

    private ClipBinding(AnimClip clip, PoseSlots slots, (int, TransformTrack, SlotKind)[] transforms, (int, PropertyTrack, bool)[] members)
    {
        this.clip = clip;
        Slots = slots;
        this.transforms = transforms;
        this.members = members;
    }

    public PoseSlots Slots { get; }

    /// <summary>Resolves <paramref name="clip"/>'s paths below <paramref name="root"/>; each path or member not found logs one warning.</summary>
    public static ClipBinding Bind(AnimClip clip, SceneObject root, PoseSlots? slots)
    {
        // Passing an existing set makes this clip reuse the slots other clips have taken; without
        // one the binding gets its own numbering.
        slots ??= new PoseSlots();
        var tracks = new List<(int, TransformTrack, SlotKind)>();
        foreach (var track in clip.Transforms)
        {
            if (Find(clip, root, track.Path) is not { } p)
            {
                continue;
            }

            if (track.Position is not null)
            {
                tracks.Add((slots.SlotOf(p, SlotKind.Position, null), track, SlotKind.Position));
            }

            // An empty key array takes no slot, so the clip leaves the rotation alone;
            // RotationKeys.Evaluate reads keys[0] and would throw on it.
            if (track.Rotation is { Length: > 0 })
            {
                tracks.Add((slots.SlotOf(p, SlotKind.Rotation, null), track, SlotKind.Rotation));
            }

            if (track.Scale is not null)
            {
                tracks.Add((slots.SlotOf(p, SlotKind.Scale, null), track, SlotKind.Scale));
            }
        }

        var props = new List<(int, PropertyTrack, bool)>();
        foreach (var track in clip.Properties)
        {
            if (Find(clip, root, track.Path) is not { } p)
            {
                continue;
            }

            // Splits at the last dot because the type may be a full name: "A.B.Width" gives type
            // "A.B" and member "Width". Without a dot the type name is empty, no component
            // matches, and the track ends in the warning below.
            int dot = track.Member.LastIndexOf('.');
            string typeName = dot < 0 ? string.Empty : track.Member[..dot];
            string member = track.Member[(dot + 1)..];
            // A UI object's rect is its placement, not a component.
            object? target = MemberAccess.IsPlacementType(typeName) ? p as Ui.UiRect : null;
            foreach (var c in target is null ? p.Owner.Components : [])
            {
                var t = c.GetType();
                // Matches the component's exact runtime type, by short or full name, so naming a
                // base class finds nothing. With two components of one type the first is taken.
                if (t.Name == typeName || t.FullName == typeName)
                {
                    target = c;
                    break;
                }
            }

            var access = target is null ? null : MemberAccess.Find(target.GetType(), member, out _);
            // The curve count has to equal the member's component count, so a Vector3 needs three
            // curves. As that count is at least 1, this also guarantees the c[0] that Evaluate
            // reads.
            if (target is null || access is null || access.Components != track.Curves.Length)
            {
                Log.Warning($"clip '{clip.Name}': no animatable {track.Member} of {track.Curves.Length} values at '{track.Path}'; the track does nothing");
                continue;
            }

            props.Add((slots.SlotOf(target, SlotKind.Member, access), track, access.IsBool));
        }

        return new ClipBinding(clip, slots, [.. tracks], [.. props]);
    }

    /// <summary>Writes the clip's values at local time <paramref name="time"/> into <paramref name="values"/>, marking the slots in <paramref name="touched"/>.</summary>
    public void Evaluate(float time, Vector4[] values, bool[]? touched)
    {
        // Slots this clip doesn't drive keep what the caller put in values, and touched is only
        // ever set, so the caller clears it between uses. If two transform tracks share a slot,
        // the later one wins.
        foreach (var (slot, track, kind) in transforms)
        {
            values[slot] = kind switch
            {
                SlotKind.Position => new Vector4(TransformTrack.Evaluate(track.Position!, time), 0f),
                SlotKind.Scale => new Vector4(TransformTrack.Evaluate(track.Scale!, time), 0f),
                _ => AsVector(track.RotationAt(time)),
            };
            if (touched is not null)
            {
                touched[slot] = true;
            }
        }

        foreach (var (slot, track, isBool) in members)
        {
            var c = track.Curves;
            var v = new Vector4(c[0].Evaluate(time), c.Length > 1 ? c[1].Evaluate(time) : 0f, c.Length > 2 ? c[2].Evaluate(time) : 0f, c.Length > 3 ? c[3].Evaluate(time) : 0f);
            // Bools are snapped to exactly 1 or 0, so a curve passing through 0.3 gives 0 and one
            // at 0.7 gives 1.
            values[slot] = isBool ? new Vector4(v.X > 0.5f ? 1f : 0f, 0f, 0f, 0f) : v;
            if (touched is not null)
            {
                touched[slot] = true;
            }
        }
    }

    /// <summary>Writes the clip at <paramref name="time"/> straight onto its objects.</summary>
    public void Write(float time)
    {
        var values = new Vector4[Slots.Count];
        var touched = new bool[Slots.Count];
        Slots.Rest(values);
        Evaluate(time, values, touched);
        for (int i = 0; i < Slots.Count; i++)
        {
            // The slot set may be shared, so only the slots this clip drove are written; the
            // others keep their current live value.
            if (touched[i])
            {
                Slots.Slots[i].Write(values[i]);
            }
        }
    }

    public override string ToString() => $"binding of {clip.Name}";

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Placement? Find(AnimClip clip, SceneObject root, string path)
    {
        // An empty path means the root itself.
        var p = path.Length == 0 ? root.Placement : root.Placement.FindChild(path);
        if (p is null)
        {
            Log.Warning($"clip '{clip.Name}': no object at path '{path}'; its track does nothing");
        }

        return p;
    }
}

/// <summary>Evaluation of rotation keys.</summary>
internal static class RotationKeys
{
    public static Quaternion Evaluate(RotationKey[] keys, RotationMode mode, float time)
    {
        // Expects at least one key, sorted by ascending time; nothing here checks either.
        int n = keys.Length;
        // The negated comparison sends a NaN time to the first key, along with times at or before
        // it.
        if (n == 1 || !(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        if (time >= keys[n - 1].Time)
        {
            return keys[n - 1].Value;
        }

        // Keeps keys[lo].Time <= time < keys[hi].Time until the two are neighbours. With keys at
        // 0, 1, 2 and 3 and time 1.5, lo moves to 1, then hi to 2.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[lo + 1];
        // The search leaves b strictly later than a, even among keys of equal time, so the divisor
        // is above 0. Keys at 1 and 3 with time 1.5 give 0.25.
        float s = (time - a.Time) / (b.Time - a.Time);
        switch (mode)
        {
            case RotationMode.Step:
                return a.Value;
            case RotationMode.Linear:
                return Quaternion.Normalize(Quaternion.Slerp(a.Value, b.Value, s));
            default:
                // Neighbours are brought onto the same hemisphere as the segment's start, so the spline takes the short way.
                var q1 = a.Value;
                var q2 = Align(q1, b.Value);
                var q0 = lo > 0 ? Align(q1, keys[lo - 1].Value) : q1;
                // Aligned to q2, which already agrees with q1, so the signs stay consistent along
                // the chain. At either end of the track the missing neighbour is replaced by the
                // segment's own end key.
                var q3 = lo + 2 < n ? Align(q2, keys[lo + 2].Value) : q2;
                float s2 = s * s, s3 = s2 * s;
                // A uniform Catmull-Rom spline: it gives q1 at s = 0 and q2 at s = 1, and ignores
                // how far apart in time the outer keys are. At s = 0.5 the weights are -0.0625,
                // 0.5625, 0.5625 and -0.0625. The sum is not unit length, hence the Normalize.
                var v = 0.5f * ((2f * V(q1)) + ((V(q2) - V(q0)) * s) + (((2f * V(q0)) - (5f * V(q1)) + (4f * V(q2)) - V(q3)) * s2) + (((3f * V(q1)) - V(q0) - (3f * V(q2)) + V(q3)) * s3));
                return Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W));
        }
    }

    private static Vector4 V(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// q and -q are the same rotation, but summing components of opposite sign would swing the long
    /// way round; a negative dot product shows that the signs disagree.
    /// </summary>
    private static Quaternion Align(Quaternion reference, Quaternion q) => Quaternion.Dot(reference, q) < 0f ? -q : q;
}
