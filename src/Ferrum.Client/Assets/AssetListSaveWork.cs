using Ferrum.Foundation.Storage;
using Ferrum.Foundation.Util;
using ProtoBuf;

namespace Ferrum.Client.Assets;

/// <summary>A saved online list: its version and its inflated bytes.</summary>
[ProtoContract]
public sealed class SavingAssetList
{
    /// <summary>The list version from the hash document.</summary>
    [ProtoMember(1)]
    public string? hash;

    /// <summary>The inflated list bytes (a <see cref="BuiltAssetBundleList"/>).</summary>
    [ProtoMember(2)]
    public byte[]? ListStr;
}

/// <summary>The store of saved online lists.</summary>
public interface IAssetLinksSaveWork
{
    /// <summary>Saves the list under <paramref name="key"/> and as the latest; true when both writes succeeded.</summary>
    bool Save(SavingAssetList saveData, string key);

    /// <summary>The most recently saved list, or none.</summary>
    SavingAssetList? Load();

    /// <summary>The list saved under <paramref name="key"/>, or none.</summary>
    SavingAssetList? Load(string key);

    /// <summary>Forgets every saved list.</summary>
    void Remove();
}

/// <summary>
/// The saved online lists in the device-bound save envelope: "abl/{group}abl{key}.dat" and "abl/{group}abl.dat"
/// under the persistent data folder, the group being the current server group.
/// </summary>
/// <remarks>Main thread only. Writes replace the files atomically.</remarks>
public sealed class AssetListSaveWork : ProtoBufSaveWorkBase, IAssetLinksSaveWork
{
    private const string Folder = "abl";

    /// <summary>A store over the catalogue's record model.</summary>
    public AssetListSaveWork()
    {
        Model = CatalogueCodec.Model;
    }

    /// <inheritdoc/>
    public override void Setup()
    {
    }

    /// <inheritdoc/>
    public override string GetFilePath(string partition) =>
        BaseCommon.GetSaveDataPath(Folder + "/" + Common.serverGroupID.ToString(System.Globalization.CultureInfo.InvariantCulture) + partition + ".dat");

    /// <inheritdoc/>
    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();

    /// <inheritdoc/>
    public bool Save(SavingAssetList saveData, string key)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        ArgumentNullException.ThrowIfNull(key);
        bool keyed = _Save(saveData, Folder + key);
        bool latest = _Save(saveData, Folder);
        return keyed && latest;
    }

    /// <inheritdoc/>
    public SavingAssetList? Load() => _Load<SavingAssetList>(Folder, typeof(SavingAssetList));

    /// <inheritdoc/>
    public SavingAssetList? Load(string key) => _Load<SavingAssetList>(Folder + key, typeof(SavingAssetList));

    /// <inheritdoc/>
    public override void Remove()
    {
        var folder = new DirectoryInfo(BaseCommon.GetSaveDataPath(Folder));
        if (folder.Exists)
        {
            folder.Empty();
        }
    }
}
