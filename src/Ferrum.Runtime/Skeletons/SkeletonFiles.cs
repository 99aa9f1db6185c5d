/*
 * Turns the JSON text of a skeleton into a Skeleton, reading bones first, then slots, then
 * animations. That order matters: slots and timelines refer to bones and slots by name, and Read
 * turns each name into an index into the lists built so far. MediaFileReader does the parsing and
 * makes the exceptions, while the caller's delegate supplies the sprites. The sprite cache and the
 * key budget live for one Read call, so nothing carries over from one file to the next.
 */
using System.Numerics;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Maths;
using Ferrum.Runtime.Sequencing;
using Newtonsoft.Json.Linq;

namespace Ferrum.Runtime.Skeletons;

/// <summary>Reads skeleton files ("*.skel.json").</summary>
/// <remarks>
/// Files arrive in downloaded packs, so the reader parses plain JSON to a bounded depth, caps bones, slots,
/// animations, keys and lengths, needs every bone's parent listed before it, refuses falling or non-finite key
/// times and sprite paths that leave the file's folder.
/// </remarks>
public static class SkeletonFiles
{
    /// <summary>The most bones a skeleton holds.</summary>
    public const int MaxBones = 256;

    /// <summary>The most slots a skeleton holds.</summary>
    public const int MaxSlots = 256;

    /// <summary>The most animations a skeleton holds.</summary>
    public const int MaxAnimations = 64;

    /// <summary>The most keys a file holds, over all its animations.</summary>
    public const int MaxKeys = 100000;

    /// <summary>The longest animation, in seconds.</summary>
    public const float MaxLength = 600f;

    /// <summary>Reads a skeleton file named <paramref name="file"/> in messages; <paramref name="sprites"/> answers sprite references (null: not found).</summary>
    /// <exception cref="MediaFileException">The file is refused.</exception>
    public static Skeleton Read(string text, string file, Func<string, SpriteFrame?> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var r = new MediaFileReader(file);
        var o = r.Top(text, ["format", "name", "bones", "slots", "animations"]);
        var bones = new List<SkeletonBone>();
        foreach (var token in r.Items(o, "bones", MaxBones))
        {
            var b = r.Object(token, ["name", "parent", "x", "y", "rotation", "scaleX", "scaleY"]);
            string name = r.Required(b, "name", "a bone");
            // Names must be unique because parents, slots and timelines find a bone by name, and a
            // lookup stops at the first match.
            if (bones.Exists(x => x.Name == name))
            {
                throw r.Fail(b["name"]!, $"a second bone '{name}'");
            }

            int parent = -1;
            // Only bones already added are searched, so a bone naming itself or a later one is
            // refused. This keeps parents first, which SkeletonPose needs to build world
            // transforms in one pass. Without a parent the index stays -1, a root.
            if (r.Text(b, "parent") is { } p && (parent = bones.FindIndex(x => x.Name == p)) < 0)
            {
                throw r.Fail(b["parent"]!, $"the parent '{p}' is not listed before bone '{name}'");
            }

            bones.Add(new SkeletonBone(name, parent, r.Number(b, "x") ?? 0f, r.Number(b, "y") ?? 0f, r.Number(b, "rotation") ?? 0f,
                r.Number(b, "scaleX") ?? 1f, r.Number(b, "scaleY") ?? 1f));
        }

        // Shared by slots and sprite keys, so a reference used many times is loaded once and gives
        // the same SpriteFrame.
        var loaded = new Dictionary<string, SpriteFrame>(StringComparer.Ordinal);
        SpriteFrame Sprite(JObject at, string key)
        {
            string reference = r.Reference(at, key, "a sprite");
            if (!loaded.TryGetValue(reference, out var s))
            {
                loaded[reference] = s = r.Load(sprites, reference, at[key]!, "sprite");
            }

            return s;
        }

        var slots = new List<SkeletonSlot>();
        foreach (var token in r.Items(o, "slots", MaxSlots))
        {
            var s = r.Object(token, ["name", "bone", "sprite", "order", "colour", "width", "height"]);
            string name = r.Required(s, "name", "a slot");
            int bone = BoneOf(r, s, bones);
            // A missing or null sprite leaves the slot empty in the setup pose; a sprite key can
            // still fill it.
            var sprite = s["sprite"] is { Type: not JTokenType.Null } ? Sprite(s, "sprite") : null;
            var colour = s["colour"] is JArray c ? Colour(r, c, 0) : Rgba.White;
            // Without an order a slot takes its list position, so the third gets 2. The cast drops
            // fractions: 2.9 becomes 2.
            slots.Add(new SkeletonSlot(name, bone, sprite, (int)(r.Number(s, "order") ?? slots.Count), colour)
            {
                // Negative sizes become 0, which makes the view use the sprite's own size.
                Width = Math.Max(0f, r.Number(s, "width") ?? 0f),
                Height = Math.Max(0f, r.Number(s, "height") ?? 0f),
            });
        }

        // Passed by ref to every Keys call below, so the limit spans the whole file and not each
        // timeline.
        int budget = MaxKeys;
        var animations = new List<SkeletonAnimation>();
        foreach (var token in r.Items(o, "animations", MaxAnimations))
        {
            var a = r.Object(token, ["name", "length", "bones", "slots"]);
            string name = r.Required(a, "name", "an animation");
            // A missing length counts as 0, and the pose then clamps every sample to time 0.
            float length = r.Number(a, "length") ?? 0f;
            if (length is < 0f or > MaxLength)
            {
                throw r.Fail(a["length"]!, $"an animation's length is 0 to {MaxLength} s, not {length}");
            }

            var boneLines = new List<BoneTimeline>();
            foreach (var bt in r.Items(a, "bones", MaxBones))
            {
                var b = r.Object(bt, ["bone", "rotate", "translate", "scale"]);
                // Entries naming the same bone all apply: rotations of 10 and 5 degrees turn it 15
                // from its setup pose.
                boneLines.Add(new BoneTimeline(BoneOf(r, b, bones),
                    r.Keys(b, "rotate", 1, ref budget, MaxKeys, (t, k) => new ScalarKey(t, r.Finite(k[1], "rotation")), static k => k.Time),
                    r.Keys(b, "translate", 2, ref budget, MaxKeys, (t, k) => new PairKey(t, Pair(r, k)), static k => k.Time),
                    r.Keys(b, "scale", 2, ref budget, MaxKeys, (t, k) => new PairKey(t, Pair(r, k)), static k => k.Time)));
            }

            var slotLines = new List<SlotTimeline>();
            foreach (var st in r.Items(a, "slots", MaxSlots))
            {
                var s = r.Object(st, ["slot", "sprite", "colour"]);
                string slotName = r.Required(s, "slot", "a slot timeline");
                int slot = slots.FindIndex(x => x.Name == slotName);
                if (slot < 0)
                {
                    throw r.Fail(s["slot"]!, $"no slot '{slotName}'");
                }

                slotLines.Add(new SlotTimeline(slot,
                    r.Keys(s, "sprite", 1, ref budget, MaxKeys, (t, k) => new SpriteKey(t, k[1].Type == JTokenType.Null ? null : Sprite(new JObject { ["sprite"] = k[1] }, "sprite")), static k => k.Time),
                    r.Keys(s, "colour", 4, ref budget, MaxKeys, (t, k) => new ColourKey(t, Colour(r, k, 1)), static k => k.Time)));
            }

            animations.Add(new SkeletonAnimation(name, length, boneLines, slotLines));
        }

        return new Skeleton(r.Text(o, "name") ?? Stem(file), bones, slots, animations);
    }

    /// <summary>
    /// The index returned also fits Skeleton.Bones, which keeps the list's order.
    /// </summary>
    private static int BoneOf(MediaFileReader r, JObject o, List<SkeletonBone> bones)
    {
        string name = r.Required(o, "bone", "a slot or timeline");
        int at = bones.FindIndex(x => x.Name == name);
        return at >= 0 ? at : throw r.Fail(o["bone"]!, $"no bone '{name}'");
    }

    private static Vector2 Pair(MediaFileReader r, JArray k) => new(r.Finite(k[1], "x"), r.Finite(k[2], "y"));

    /// <summary>
    /// The colour starts at index from and must end the array: a slot's has 4 items (from 0), a
    /// key's 5 (from 1).
    /// </summary>
    private static Rgba Colour(MediaFileReader r, JArray c, int from)
    {
        if (c.Count != from + 4)
        {
            throw r.Fail(c, "a colour is [r, g, b, a]");
        }

        return new Rgba(r.Finite(c[from], "red"), r.Finite(c[from + 1], "green"), r.Finite(c[from + 2], "blue"), r.Finite(c[from + 3], "alpha"));
    }

    /// <summary>
    /// "packs/hero.skel.json" gives "hero". Without a separator LastIndexOfAny answers -1, so the
    /// slice starts at 0 and keeps the whole name.
    /// </summary>
    private static string Stem(string file)
    {
        string name = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
        return name.EndsWith(".skel.json", StringComparison.OrdinalIgnoreCase) ? name[..^".skel.json".Length] : name;
    }
}
