using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Logging;

namespace Ferrum.Runtime.Assets;

/// <summary>
/// The current host's asset reference schemes: "scheme:reference" texts, as template and scene files
/// write them ("res:UI/Frame", "pack:ui_common:assets/ui/frame.png", "atlas:icons:sword"), resolved by
/// the resolver registered for the scheme.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class AssetReferences
{
    /// <summary>Makes <paramref name="resolver"/> answer the references of <paramref name="scheme"/>, replacing any before it.</summary>
    public static void Register(string scheme, IAssetResolver resolver) => Set.Register(scheme, resolver);

    /// <summary>Removes the resolver of <paramref name="scheme"/>; false when there was none.</summary>
    public static bool Unregister(string scheme) => Set.Unregister(scheme);

    /// <summary>Whether a resolver answers <paramref name="scheme"/>.</summary>
    public static bool IsRegistered(string scheme) => Set.Has(scheme);

    /// <summary>The asset that the reference text names, or null (with a warning) when its resolver does not know it.</summary>
    /// <exception cref="ArgumentException">The text has no scheme, or no resolver answers its scheme.</exception>
    public static IAsset? Resolve(string reference, Type type) => Set.Resolve(reference, type, "asset reference");

    internal static AssetReferenceSet Set => For(RuntimeHost.Required);

    internal static AssetReferenceSet For(RuntimeHost host)
    {
        host.CheckThread();
        return host.Service(static h => new AssetReferenceSet(h));
    }
}

/// <summary>One host's resolvers by scheme.</summary>
internal sealed class AssetReferenceSet
{
    private readonly Dictionary<string, IAssetResolver> resolvers = new(StringComparer.Ordinal);

    public AssetReferenceSet(RuntimeHost host)
    {
        resolvers["res"] = new BuiltInResolver(host);
        resolvers["pack"] = new Packs.PackResolver(host);
        resolvers["atlas"] = new Packs.AtlasResolver(host);
    }

    public void Register(string scheme, IAssetResolver resolver)
    {
        ArgumentException.ThrowIfNullOrEmpty(scheme);
        ArgumentNullException.ThrowIfNull(resolver);
        resolvers[scheme] = resolver;
    }

    public bool Unregister(string scheme) => resolvers.Remove(scheme);

    public bool Has(string scheme) => resolvers.ContainsKey(scheme);

    /// <summary>Splits "scheme:rest"; false when the text has no scheme.</summary>
    public static bool Split(string reference, out string scheme, out string rest)
    {
        int colon = reference.IndexOf(':', StringComparison.Ordinal);
        scheme = colon > 0 ? reference[..colon] : string.Empty;
        rest = colon > 0 ? reference[(colon + 1)..] : string.Empty;
        return colon > 0;
    }

    /// <summary>Resolves <paramref name="reference"/>; a miss, a failing resolver or an asset of another type logs one warning at <paramref name="where"/> and gives null.</summary>
    public IAsset? Resolve(string reference, Type type, string where)
    {
        ArgumentNullException.ThrowIfNull(reference);
        ArgumentNullException.ThrowIfNull(type);
        if (!Split(reference, out string scheme, out string rest) || !resolvers.TryGetValue(scheme, out var resolver))
        {
            throw new ArgumentException($"no asset scheme answers '{reference}'", nameof(reference));
        }

        IAsset? asset;
        try
        {
            asset = resolver.Resolve(rest, type);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            asset = null;
        }

        if (asset is null)
        {
            Log.Warning($"{where}: no asset answers '{reference}'");
            return null;
        }

        if (!type.IsInstanceOfType(asset))
        {
            Log.Warning($"{where}: '{reference}' is a {asset.GetType().Name}, not a {type.Name}");
            return null;
        }

        return asset;
    }
}
