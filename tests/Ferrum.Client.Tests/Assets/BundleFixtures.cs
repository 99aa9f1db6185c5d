using System.Net;
using System.Text;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Packs;

namespace Ferrum.Client.Tests.Assets;

/// <summary>Packs, answers and chain captures shared by the bundle loader tests.</summary>
internal static class BundleFixtures
{
    public const string Cdn = "https://cdn.invalid/packs/";

    /// <summary>A one-text pack and its CDN path "name_version".</summary>
    public static (string Path, byte[] Bytes) Pack(string name, ulong version)
    {
        var v = new UInt128(0, version);
        var manifest = new PackManifest(name, v, [], [], [new PackAssetEntry("assets/a.txt", "text", "assets/a.txt")]);
        return (Cdn + name + "_" + PackVersion.ToText(v), PackWriter.Write(manifest, [("assets/a.txt", Encoding.UTF8.GetBytes("hello"))]));
    }

    public static HttpResponseMessage Ok(byte[] body) => new(HttpStatusCode.OK) { Content = new ByteArrayContent(body) };

    /// <summary>Collects what the chain answers.</summary>
    public static List<T> Answer<T>(LinkCallBack<T> chain)
    {
        var got = new List<T>();
        chain.SetCB<object>(v =>
        {
            got.Add(v);
            return null;
        });
        return got;
    }
}
