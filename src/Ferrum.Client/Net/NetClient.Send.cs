using System.Buffers.Binary;
using System.Text;
using Ferrum.Client.Net;
using Ferrum.Foundation.Collections;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Logging;

public sealed partial class NetClient
{
    private static readonly byte[] hello = [0x00, 0x00, 0x00, 0x01, 0xFF];

    /// <summary>
    /// The gated send of every caller: logs the record (secrets masked), parks it when the send gate is closed and its
    /// name is not in the gate set, else sends it through <see cref="SendMsgDirect"/>.
    /// </summary>
    public void SendMsg(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string name = record.GetType().Name;
#if !DEBUG
        if (record is RequestCheat)
        {
            // Scripts can build any record: a release build sends no cheat.
            Log.Error("SendMsg: RequestCheat is refused in a release build");
            return;
        }
#endif
        if (name is not (HeartbeatName or "RequestBattleList"))
        {
            Log.Info("Send Msg:" + name + CJSONConvet.SerializeForLog(record));
        }

        if (!isFinishSyncAsset && !links.BeforeisFinishSyncAssetPack.Contains(name))
        {
            Log.Error("(will send latter)some not-in-list messsage sent before FinishSyncAsset:" + name);
            links.PostSyncAssetRequest(record);
            return;
        }

        SendMsgDirect(record);
    }

    /// <summary>The ungated send: the heartbeat bookkeeping, the encoding, then <see cref="SendMsg_Byte"/>.</summary>
    public void SendMsgDirect(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record is RequestHeartbeat or RequestVTSDKRelatedAcc)
        {
            links.updateLastSendHeartBeatTime();
        }
        else
        {
            links.pushNextBeat();
        }

        SendMsg_Byte(Serial(record), record.GetType().Name);
    }

    /// <summary>The protobuf encoding of <paramref name="record"/>.</summary>
    /// <exception cref="ArgumentException">The record's type is not a wire record.</exception>
    public static byte[] Serial(object record) => RecordCodec.Encode(record);

    /// <summary>Frames, enciphers and writes one message in one write; a failure is kept and reported, never thrown.</summary>
    public void SendMsg_Byte(byte[] body, string name)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(name);
        var connection = client;
        if (connection is not { Connected: true })
        {
            onSendFail(body, name, -993, true);
            return;
        }

        try
        {
            connection.Write(ClientFrame(body, name, encryKey));
            if (name != HeartbeatName)
            {
                lastSentPacket = new Pair<byte[], string>(body, name);
                lastSentPacketFlag = true;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Info("SendData Exception" + e.Message);
            onSendFail(body, name, NetFailureCodes.Send(e), true);
        }
    }

    /// <summary>Sends the kept failed requests again, in order, except logins; called after a successful re-login.</summary>
    public void sendFailedMsg()
    {
        disconnectHandled = false;
        if (failSentPacket.Count == 0)
        {
            return;
        }

        var kept = failSentPacket.ToList();
        failSentPacket.Clear();
        foreach (var packet in kept)
        {
            if (packet.Value == "LoginRequest")
            {
                continue;
            }

            Log.Info("************RE-SEND:PACKAGE:++++" + packet.Value);
            SendMsg_Byte(packet.Key, packet.Value);
        }
    }

    /// <summary>Forgets the kept failed requests, naming them in one log line.</summary>
    public void dropFailedMsg(string why)
    {
        if (failSentPacket.Count == 0)
        {
            return;
        }

        Log.Info("NetClient " + why + ": dropped the failed requests " + string.Join(", ", failSentPacket.Select(p => p.Value)));
        failSentPacket.Clear();
    }

    /// <summary>Writes the hello.</summary>
    public void SendEmpty()
    {
        helloCount++;
        Log.Info("SendEmpty:" + helloCount);
        helloWritten = realSeconds();
        try
        {
            var connection = client ?? throw new InvalidOperationException("no connection");
            connection.Write(hello);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("SendEmpty fail:" + e.Message);
            onConnectFail(NetFailureCodes.Hello(e));
        }
    }

    /// <summary>The 4 bytes of <paramref name="value"/>, most significant first.</summary>
    public static byte[] IntToBytes(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    /// <summary>The big-endian 32-bit value of the 4 bytes at <paramref name="offset"/>.</summary>
    public static int BytesToInt(byte[] bytes, int offset) => BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset, 4));

    /// <summary>Enciphers <paramref name="data"/> under the session key.</summary>
    public byte[] Encrypt(byte[] data) => FrameCipher.Encrypt(data, encryKey);

    /// <summary>Deciphers <paramref name="data"/> under the session key.</summary>
    public byte[] Decrypt(byte[] data) => FrameCipher.Decrypt(data, encryKey);

    /// <summary>Enciphers <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] Encrypt(byte[] data, string key) => FrameCipher.Encrypt(data, key);

    /// <summary>Deciphers <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] Decrypt(byte[] data, string key) => FrameCipher.Decrypt(data, key);

    /// <summary>The UTF-8 of <paramref name="text"/> enciphered under <paramref name="key"/>, as Base64.</summary>
    public static string Encrypt(string text, string key) => FrameCipher.EncryptText(text, key);

    /// <summary>The text that <see cref="Encrypt(string, string)"/> made into <paramref name="base64"/>.</summary>
    public static string Decrypt(string base64, string key) => FrameCipher.DecryptText(base64, key);

    /// <summary>The cipher length and the cipher text of a client plaintext: name length, name, body length, body.</summary>
    internal static byte[] ClientFrame(byte[] body, string name, string key)
    {
        int nameBytes = Encoding.UTF8.GetByteCount(name);
        var plain = new byte[8 + nameBytes + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(plain, name.Length);
        Encoding.UTF8.GetBytes(name, plain.AsSpan(4));
        BinaryPrimitives.WriteInt32BigEndian(plain.AsSpan(4 + nameBytes), body.Length);
        body.CopyTo(plain.AsSpan(8 + nameBytes));
        var cipher = FrameCipher.Encrypt(plain, key);
        var frame = new byte[4 + cipher.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, cipher.Length);
        cipher.CopyTo(frame, 4);
        return frame;
    }
}
