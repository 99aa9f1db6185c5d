using System.Globalization;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Storage;

/// <summary>
/// The device cache of the static data tables: one protobuf record per game-server group, in the folder "stuff" of
/// the persistent data folder (group 1: stuff/1Nstuff.dat), under the device-bound key material.
/// </summary>
/// <remarks>
/// The record type is the caller's (the data-table record); any protobuf record works. Main thread only; the
/// delayed write runs in a later frame on the main thread.
/// </remarks>
public sealed class ProtoBuffStuffSaveWork : ProtoBufSaveWorkBase
{
    /// <summary>The partition of the table cache.</summary>
    public const string StuffPartition = "stuff";

    /// <summary>Scaled game seconds between a save request and its write.</summary>
    public const float SaveDelaySeconds = 0.1f;

    private readonly Func<int> serverGroupID;

    /// <summary>A store whose file names carry the group that <paramref name="serverGroupID"/> answers at each call (1 by default).</summary>
    public ProtoBuffStuffSaveWork(Func<int>? serverGroupID = null)
    {
        this.serverGroupID = serverGroupID ?? (static () => 1);
    }

    /// <inheritdoc/>
    public override void Setup()
    {
    }

    /// <summary>"stuff/" + group + "N" for the empty partition, else "stuff/" + group + "N" + partition + ".dat", in the persistent data folder.</summary>
    public override string GetFilePath(string partition)
    {
        ArgumentNullException.ThrowIfNull(partition);
        string group = serverGroupID().ToString(CultureInfo.InvariantCulture);
        string name = partition.Length == 0 ? "stuff/" + group + "N" : "stuff/" + group + "N" + partition + ".dat";
        return BaseCommon.GetSaveDataPath(name);
    }

    /// <summary>The device-bound cipher, made on the first call and kept.</summary>
    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();

    /// <summary>
    /// Writes <paramref name="saveData"/> 0.1 s of scaled game time later (waiting while the time scale is 0). Every call
    /// writes once; the record is encoded when the delay ends. Without a delayer (the program is quitting) it writes at once.
    /// </summary>
    public void Save<TStuff>(TStuff saveData)
        where TStuff : class
    {
        ArgumentNullException.ThrowIfNull(saveData);
        var delayer = HelpDelayer.Instance;
        if (delayer is null)
        {
            _Save(saveData, StuffPartition);
            return;
        }

        delayer.DelayDo(SaveDelaySeconds, () => _Save(saveData, StuffPartition));
    }

    /// <summary>
    /// Reads the cached record into <paramref name="outDS"/> at once (null when there is no valid cache) and answers a
    /// chain already triggered with null.
    /// </summary>
    public LinkCallBack<object> Load<TStuff>(out TStuff? outDS)
        where TStuff : class
    {
        outDS = _Load<TStuff>(StuffPartition, typeof(TStuff));
        var done = new LinkCallBack<object>(false);
        done.Trigger(null!);
        return done;
    }

    /// <summary>Empties the folder "stuff" (the caches of every group and anything else in it) and keeps the folder.</summary>
    public override void Remove()
    {
        string dir = FileHelper.getDirPath(GetFilePath(StuffPartition), "/");
        if (Directory.Exists(dir))
        {
            new DirectoryInfo(dir).Empty();
        }
    }

    /// <summary>Does nothing.</summary>
    public void calcCompare<TStuff>(TStuff newData)
    {
    }
}
