using Ferrum.Foundation.Storage;
using Ferrum.Testing;
using ProtoBuf;

namespace Ferrum.Foundation.Tests.Storage;

/// <summary>A protobuf record standing in for the stores' real records.</summary>
[ProtoContract]
public sealed class TestRecord
{
    [ProtoMember(1)]
    public string Name { get; set; } = string.Empty;

    [ProtoMember(2)]
    public List<int> Values { get; set; } = [];

    [ProtoMember(3)]
    public byte[]? Blob { get; set; }
}

/// <summary>A record whose encoding is empty.</summary>
[ProtoContract]
public sealed class EmptyRecord
{
}

/// <summary>A JSON value for the JSON stores.</summary>
public class JsonRecord
{
    public string Name { get; set; } = string.Empty;

    public int Level { get; set; }

    public List<string> Tags { get; set; } = [];
}

/// <summary>A subtype, to show that a given type selects what is decoded.</summary>
public sealed class JsonRecordPlus : JsonRecord
{
    public double Extra { get; set; }
}

/// <summary>A JSON envelope store over one file, with a fixed key of its own.</summary>
public sealed class JsonTestStore(string path) : SaveWorkBase
{
    public override void Setup()
    {
    }

    public override string GetFilePath(string partition) => path;

    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateCrypt("prefix", "key");

#if DEBUG
    public bool Plain
    {
        set => _debugNotEncrypt = value;
    }
#endif
}

/// <summary>A record envelope store over one file, with the device-bound key.</summary>
public sealed class RecordTestStore(string path) : ProtoBufSaveWorkBase
{
    public override void Setup()
    {
    }

    public override string GetFilePath(string partition) => path;

    public override AESCrypt GetCrypt() => _aesCrypt ??= CreateDeviceCrypt();
}

/// <summary>A private folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ferrum-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name).Replace('\\', '/');

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's clean-up.
        }
    }
}

internal static class StorageHosts
{
    /// <summary>A test host with the given device id over <paramref name="persistent"/>.</summary>
    public static TestHost On(string persistent, string deviceId = "device-a") =>
        new(o => o with { DeviceId = deviceId, PersistentDataPath = persistent });
}
