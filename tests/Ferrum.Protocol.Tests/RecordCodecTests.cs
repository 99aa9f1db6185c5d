/*
 * Pins the wire format of RecordCodec, that of protocol buffers, from both sides. A table of
 * records with their expected hex fixes what Encode writes, and hand-written bytes fix what Decode
 * accepts, such as packed runs, repeated fields and unknown tags. Round trips tie the two
 * together, the widest one running over the types of RecordRegistry.Shared with values from
 * RecordFiller. Hex turns bytes into text and back for the comparisons.
 */
using Ferrum.BattleEngine.Data;
using Ferrum.BattleEngine.Input;

namespace Ferrum.Protocol.Tests;

public sealed class RecordCodecTests
{
    /// <summary>
    /// A row is case name, record, expected hex. A field starts with a key, tag * 8 + wire type: 08
    /// is tag 1 as a varint, 0A is tag 1 with a length, 7A is tag 15 with a length. In the map row,
    /// 12 06 opens a six-byte entry under tag 2, 08 05 is its key 5, and 12 02 08 05 holds its
    /// value, a two-byte record whose tag 1 is 5.
    /// </summary>
    public static TheoryData<string, object, string> EncodingGoldens() => new()
    {
        // Bodies with every field at its default are empty.
        { "heartbeat", new RequestHeartbeat(), "" },
        { "share as the manager sends it", new RequestShareInc(), "" },
        { "newbie step with no field set", new RequestNewbieStepInc(), "" },
        { "battle check at login", new RequestCheckBattleWhenLogin(), "" },
        { "login bonus check", new RequestCheckLoginBonus(), "" },
        { "full table patch", new UpdateDSDataRequest { lastUpdateTime = 0 }, "" },
        { "heartbeat reply 0", new ResponseHeartbeat { response = 0 }, "" },
        { "return code 0", new ReturnCode { code = 0 }, "" },

        // Numbers: int32 and int16 negatives sign-extend to ten bytes, no zigzag.
        { "int32 -1", new RequestPvpRankInfo { type = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "int64 -1", new ReturnCode { code = -1 }, "08 FF FF FF FF FF FF FF FF FF 01" },
        { "int16 -1", new DropItem { dropItemType = -1 }, "10 FF FF FF FF FF FF FF FF FF 01" },
        { "uint8 255", new RequestHeartbeat { heart = 255 }, "08 FF 01" },
        { "float little-endian", new BattleStatusBonus { Str = [1.5f] }, "0D 00 00 C0 3F" },
        { "bool true", new RequestArenaEnemy { getCurrentEnemy = true }, "18 01" },

        // Strings and nested records: present-but-empty is written, absent is not.
        { "empty login name", new LoginRequest { loginName = "" }, "0A 00" },
        { "absent login name", new LoginRequest(), "" },
        { "present empty nested record", new ResponseStartQuest { metaData = new ServerBattleMetaData() }, "7A 00" },
        { "empty bytes", new DSHash { Hash = [] }, "1A 00" },

        // Lists and maps.
        { "empty list", new RequestStartQuest { npcMembers = [] }, "" },
        { "list of zeros", new ServerBattleMetaData { autoTeams = [0, 0] }, "40 00 40 00" },
        { "list of records", new RequestStartQuest { npcMembers = [new SelectedNPCMember(), new SelectedNPCMember { position = 2 }] }, "32 00 32 02 18 02" },
        { "map entry", MapOf(5), "12 06 08 05 12 02 08 05" },

        // Ascending tag order, whatever order the fields were set in.
        { "ascending tags", new LoginRequest { domainID = 1, loginName = "a" }, "0A 01 61 38 01" },
        { "engine record", new BattleSkillDefine { launchDelay = 3, id = 1, lv = 2 }, "08 01 10 02 18 03" },
    };

    [Theory]
    [MemberData(nameof(EncodingGoldens))]
    public void Encode_MatchesTheGoldenBytes(string name, object record, string hex)
    {
        // The actual hex goes into the message because a failed Assert.True would not show it
        // otherwise.
        Assert.True(hex == Hex.Of(RecordCodec.Encode(record)), name + ": " + Hex.Of(RecordCodec.Encode(record)));
    }

    [Fact]
    public void EmptyList_GivesTheSameBytesAsNone()
    {
        // An empty list leaves no bytes, so a reader cannot tell it from an absent one.
        Assert.Equal(RecordCodec.Encode(new RequestStartQuest { quest_id = 3 }), RecordCodec.Encode(new RequestStartQuest { quest_id = 3, npcMembers = [] }));
    }

    [Fact]
    public void PackedRun_OfANumberList_IsAccepted()
    {
        // 1A is tag 3 with a length, so its three bytes are three varints in one run. Encode
        // itself writes a key before each element, as the "list of zeros" row shows, so only
        // Decode meets this form.
        var arena = RecordCodec.Decode<ArenaDataList>(Hex.Parse("1A 03 01 02 03"));
        Assert.Equal([1, 2, 3], arena.deleteList!);
        // A packed run and a single element under the same tag feed one list: 1A 02 05 06 gives 5
        // and 6, then 18 07 appends 7.
        var chars = RecordCodec.Decode<CharacterInsList>(Hex.Parse("1A 02 05 06 18 07"));
        Assert.Equal([5L, 6L, 7L], chars.deletedList!);
    }

    [Fact]
    public void Repeats_ScalarTakesTheLastValue_NestedRecordMerges()
    {
        Assert.Equal(2, RecordCodec.Decode<RequestPvpRankInfo>(Hex.Parse("08 01 08 02")).type);
        // Tag 15 comes twice, the first body setting only battleID and the second only randomSeed.
        // Both values survive only if the second body is merged into the record made by the first.
        var quest = RecordCodec.Decode<ResponseStartQuest>(Hex.Parse("7A 02 10 07 7A 02 18 09"));
        Assert.Equal(7, quest.metaData!.battleID);
        Assert.Equal(9L, quest.metaData.randomSeed);
    }

    [Fact]
    public void UnknownTags_AreSkipped_InRequestsAndReplies()
    {
        // Field 100 as a varint, field 101 as bytes, field 102 as a group holding a fixed32.
        const string unknown = "A0 06 05 AA 06 01 78 B3 06 2D 01 02 03 04 B4 06";
        // The unknown run stands after the known field here and before it in the next line, so
        // skipping has to stop exactly at the next key. For the group that means reading on to its
        // end key, B4 06.
        Assert.Equal(4, RecordCodec.Decode<RequestPvpRankInfo>(Hex.Parse("08 04 " + unknown)).type);
        Assert.Equal(1, RecordCodec.Decode<ResponseHeartbeat>(Hex.Parse(unknown + " 08 01")).response);
    }

    [Fact]
    public void EmptyBytes_GiveANewRecordWithItsInitialValues()
    {
        var login = RecordCodec.Decode<LoginRequest>([]);
        Assert.Null(login.loginName);
        Assert.Equal(0, login.domainID);
        var hashes = RecordCodec.Decode<DSHashList>([]);
        Assert.NotNull(hashes.addList);
        Assert.Empty(hashes.addList);
        // Unlike addList, which is created with its record, the lists of DSStuff start as null, so
        // code that reads them must allow for null even after a successful decode.
        Assert.Null(RecordCodec.Decode<DSStuff>([]).characterDSList);
    }

    [Fact]
    public void MissingFields_DecodeAsAbsent()
    {
        // 18 07 is one element under tag 3. No bytes name friendList, so it stays null and does
        // not become an empty list.
        var sync = RecordCodec.Decode<FriendDataSync>(Hex.Parse("18 07"));
        Assert.Null(sync.friendList);
        Assert.Equal([7L], sync.delFriendList!);
        Assert.Null(RecordCodec.Decode<ResponseStartQuest>(Hex.Parse("08 01")).metaData);
    }

    [Fact]
    public void CharacterList_WithNoEntriesAndOneDeletion_HoldsOnlyTags1And3()
    {
        var list = new CharacterInsList { ownerUID = 1, charInsList = [], deletedList = [9] };
        Assert.Equal("08 01 18 09", Hex.Of(RecordCodec.Encode(list)));
    }

    [Fact]
    public void DeleteLists_OfArenaAndStrongholdTeams_AreInt32Lists()
    {
        // int32 and int64 values have the same bytes on the wire, so a golden row could not tell a
        // wrong element type. The field type is read by reflection instead.
        Assert.Equal(typeof(List<int>), typeof(ArenaDataList).GetField(nameof(ArenaDataList.deleteList))!.FieldType);
        Assert.Equal(typeof(List<int>), typeof(StrongholdTeamDataList).GetField(nameof(StrongholdTeamDataList.deleteList))!.FieldType);
    }

    [Fact]
    public void WorldDSMap_KeepsUnknownFields_AndReencodesToIdenticalBytes()
    {
        // The last two bytes, 48 2A, are tag 9 with the value 42, a field the record does not
        // know. It has to be kept and written back after the map entry for the bytes to match.
        byte[] bytes = Hex.Parse("12 06 08 05 12 02 08 05 48 2A");
        var map = RecordCodec.Decode<WorldDSMap>(bytes);
        Assert.Equal(5, map.idMaps[5].ID);
        Assert.Equal(bytes, RecordCodec.Encode(map));
    }

    [Fact]
    public void StartQuestReply_DecodesItsUnitsIntoTheEngineType()
    {
        var reply = new ResponseStartQuest
        {
            metaData = new ServerBattleMetaData { units = [new BattleUnit { UID = 11, side = 2, charIns = new CharacterInstance { CharID = 40 } }] },
        };
        var decoded = RecordCodec.Decode<ResponseStartQuest>(RecordCodec.Encode(reply));
        // The variable is typed as the engine's BattleUnit, so the test stops compiling if units
        // comes to hold another type.
        BattleUnit unit = Assert.Single(decoded.metaData!.units!);
        Assert.Equal(11, unit.UID);
        Assert.Equal(2, unit.side);
        Assert.Equal(40, unit.charIns!.CharID);
    }

    [Fact]
    public void DecodeFailure_IsARecordDecodeException_NamingTheRecord()
    {
        // 0A 05 announces five bytes of text, but only one follows.
        var e = Assert.Throws<RecordDecodeException>(() => RecordCodec.Decode<LoginRequest>(Hex.Parse("0A 05 61")));
        Assert.Equal("LoginRequest", e.RecordName);
        Assert.Contains("LoginRequest", e.Message, StringComparison.Ordinal);
        // 0B and 0C open and close a group under tag 1, where loginName expects text. The error of
        // the underlying reader must stay reachable as the inner exception.
        var inner = Assert.Throws<RecordDecodeException>(() => RecordCodec.Decode<LoginRequest>(Hex.Parse("0B 0C")));
        Assert.NotNull(inner.InnerException);
    }

    [Fact]
    public void EveryRecord_FilledAtRandom_ReencodesToTheSameBytes()
    {
        // The fixed seed repeats the same values as long as the order of the types and their
        // fields stays the same, so a failure can be reproduced.
        var random = new Random(7);
        foreach (Type type in RecordRegistry.Shared.Types)
        {
            // Bytes are compared rather than objects, which spares a deep comparison for each
            // record type.
            byte[] bytes = RecordCodec.Encode(new RecordFiller(random).Fill(type));
            Assert.True(bytes.AsSpan().SequenceEqual(RecordCodec.Encode(RecordCodec.Decode(type, bytes))), type.Name);
        }
    }

    [Fact]
    public void NonRecords_AreRefused()
    {
        Assert.Throws<ArgumentException>(() => RecordCodec.Encode(new NetworkErrorData()));
        // Empty input is valid for a record, so the refusal here can only come from the type.
        Assert.Throws<ArgumentException>(() => RecordCodec.Decode(typeof(string), []));
    }

    private static WorldDSMap MapOf(int id)
    {
        var map = new WorldDSMap();
        // The map is created with the record, so the entry is added in place.
        map.idMaps[id] = new WorldSettingDS { ID = id };
        return map;
    }
}
