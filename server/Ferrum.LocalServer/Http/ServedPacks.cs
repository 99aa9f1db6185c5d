using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ProtoBuf;

namespace Ferrum.LocalServer.Http;

/// <summary>
/// The served screen packs: every "&lt;name&gt;_&lt;version&gt;" file of the content build's "Served/Packs" folder,
/// listed for a group as the bundle "ui/&lt;name&gt;" at this server's "/Packs/" address.
/// </summary>
internal static class ServedPacks
{
    /// <summary>The category the served packs belong to.</summary>
    public const string Category = "ui";

    /// <summary>
    /// Publishes the packs of <paramref name="folder"/> as the online list of each of <paramref name="groups"/>,
    /// under a hash made from the pack file names, so a changed pack gives a new list.
    /// </summary>
    public static void Publish(BundleListDesk desk, IEnumerable<int> groups, string folder, int httpPort)
    {
        var files = Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList();
        var list = new ListRecord();
        foreach (string file in files)
        {
            int cut = file.LastIndexOf('_');
            if (cut <= 0)
            {
                continue;
            }

            list.namePathList.Add(new EntryRecord
            {
                bundle_name = Category + "/" + file[..cut],
                bundle_path = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{httpPort}{PackEndpoints.Base}{file}"),
                bundle_size_loc = new FileInfo(Path.Combine(folder, file)).Length,
            });
        }

        string hash = "packs_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', files))))[..16];
        using var bytes = new MemoryStream();
        Serializer.Serialize(bytes, list);
        foreach (int group in groups)
        {
            desk.SetHash(group, hash);
            desk.SetList(group, hash, bytes.ToArray());
        }
    }

    // The client's bundle list record, field for field.
    [ProtoContract]
    private sealed class ListRecord
    {
        [ProtoMember(1)]
        public List<EntryRecord> namePathList = [];
    }

    [ProtoContract]
    private sealed class EntryRecord
    {
        [ProtoMember(1)]
        public string? bundle_name;

        [ProtoMember(2)]
        public string? bundle_path;

        [ProtoMember(3)]
        public long bundle_size_loc;
    }
}
