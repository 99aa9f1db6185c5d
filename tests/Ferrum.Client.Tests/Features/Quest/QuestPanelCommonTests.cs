/*
 * Checks the quest chapter queries of QuestPanelCommon and the boss queries of StrongEnemyCommon
 * against small hand-built tables. The queries are static and take no fixture: they read the state
 * a FeatureFixture sets up, so a test creates the fixture first, feeds it finished quests,
 * missions or account data, and asks while it is still alive. A test that needs two states
 * disposes one fixture before it makes the next. The last test asks some of these queries from a
 * Lua script.
 */
using System.Globalization;
using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;
using Ferrum.Runtime.Lua;
using static QuestPanelCommon;

namespace Ferrum.Client.Tests.Features.Quest;

public sealed class QuestPanelCommonTests
{
    private const int Main = (int)QuestChapterType.MainQuest;
    private const int Hard = (int)QuestChapterType.HardQuest;
    private const int Event = (int)QuestChapterType.Event;

    /// <summary>
    /// The defaults give an open chapter: status 1 with time type 0 passes the time check whatever
    /// the windows say, and a key of 0 asks for nothing. A test names only the values that should
    /// close the chapter.
    /// </summary>
    private static QuestChapterDSData Ch(int id, int type = Main, int order = 0, int keyMission = 0, int keyQuest = 0, int status = 1) =>
        new() { ID = id, Type = type, DisplayOrder = order, KeyMission = keyMission, KeyQuest = keyQuest, Status = status, TimeType = 0 };

    private static QuestHistory Done(int questID) => new() { UID = questID, questID = questID };

    private static Collection Mission(long id) => new() { UID = 1000 + id, ID = id, Type = (int)CollectionType.MissionRecord };

    /// <summary>
    /// Null lists become empty ones, so a test passes only what it needs. The tables go in with the
    /// constructor and the player's progress after it; the caller disposes the result.
    /// </summary>
    private static FeatureFixture With(List<QuestChapterDSData> chapters, List<QuestDSClientData>? quests = null, int[]? done = null, long[]? missions = null)
    {
        var f = new FeatureFixture(new DSStuff { questChapterList = chapters, questList = quests ?? [] });
        f.Data.UpdateQuestHistoryList(0, [.. (done ?? []).Select(Done)], null);
        f.Data.UpdateCollectionList(0, [.. (missions ?? []).Select(Mission)], null);
        return f;
    }

    [Fact]
    public void OpenNow_ByTimeType_WithWindowsAtTheirBounds()
    {
        using var f = new FeatureFixture();
        var now = TimeCommon.ServerClock.CurrentDateTime;
        long unix = (long)(f.Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        // The hour windows are laid around the server clock: at 12:00 these are 11:00, 13:00 and
        // 14:00, so hourIn to hourOut holds the present and hourOut to hourLater has not begun.
        string hourIn = now.AddHours(-1).ToString("HH:mm", CultureInfo.InvariantCulture);
        string hourOut = now.AddHours(1).ToString("HH:mm", CultureInfo.InvariantCulture);
        string hourLater = now.AddHours(2).ToString("HH:mm", CultureInfo.InvariantCulture);
        // Days are numbered from 1 for Sunday to 7 for Saturday, while DayOfWeek starts at 0. On a
        // Wednesday (3) today is "4".
        string today = ((int)now.DayOfWeek + 1).ToString(CultureInfo.InvariantCulture);
        // The day after today, wrapped so that it stays within 1 to 7: on a Saturday 7 % 7 + 1
        // gives 1, Sunday.
        string otherDay = (((int)now.DayOfWeek + 1) % 7 + 1).ToString(CultureInfo.InvariantCulture);

        // time type, status, window start, window end, days, hours start, hours end -> open
        (int Type, int Status, long Start, long End, string Days, string From, string To, bool Open)[] cases =
        [
            (0, 1, unix + 10, unix + 20, otherDay, hourOut, hourLater, true),
            (0, 0, 0, 0, "0", "0", "0", false),
            (1, 1, unix, unix + 60, otherDay, hourIn, hourOut, true),
            (1, 1, unix - 60, unix, "0", "0", "0", false),
            (1, 1, 0, 0, "0", hourOut, hourLater, false),
            (2, 1, unix - 60, unix + 60, today, hourOut, hourLater, true),
            (2, 1, unix - 60, unix + 60, otherDay, "0", "0", false),
            (2, 1, unix + 1, unix + 60, today, "0", "0", false),
            (3, 1, unix - 60, unix + 60, otherDay, hourIn, hourOut, true),
            (3, 1, unix - 60, unix + 60, today, hourOut, hourLater, false),
            (4, 1, unix - 60, unix + 60, otherDay, hourOut, hourLater, true),
            (4, 1, unix + 60, unix + 120, today, "0", "0", false),
            (4, 0, 0, 0, "0", "0", "0", false),
            (5, 1, 0, 0, "0", "0", "0", false),
            (-1, 1, 0, 0, "0", "0", "0", false),
        ];

        // The rows show which fields count per type: 0 looks at the status alone, 1 and 4 at the
        // start and end, 2 adds the weekday, 3 adds the hours, and other types are closed. The
        // start belongs to the window and the end does not. Select is lazy, so the queries run
        // inside the assertion below, which must come within the same second as unix for the
        // bounds to hold.
        var answers = cases.Select(c => IsQChapterWitinTime(new QuestChapterDSData
        {
            Status = c.Status, TimeType = c.Type, TimeStart = c.Start, TimeEnd = c.End, TimeValueExtra = c.Days, IndeedTimeStart = c.From, IndeedTimeEnd = c.To,
        }));

        Assert.Equal(cases.Select(c => c.Open), answers);
        Assert.False(IsQChapterWitinTime(null));
    }

    [Fact]
    public void Unlocked_ByFirstQuestAlone_OrOnlyByBothKeysForAChapterWithoutQuests()
    {
        // Chapter 10 has quests, and its key quest 555 is never finished, so only its first quest
        // can open it. Chapter 20 has none of its own: quest 300 is its key but belongs to chapter
        // 99.
        var chapters = new List<QuestChapterDSData> { Ch(10, keyMission: 7, keyQuest: 555), Ch(20, keyMission: 7, keyQuest: 300), Ch(30, type: Hard) };
        var quests = new List<QuestDSClientData> { new() { ID = 101, ChapterID = 10 }, new() { ID = 100, ChapterID = 10 }, new() { ID = 300, ChapterID = 99 } };

        using (var f = With(chapters, quests, done: [100]))
        {
            Assert.True(CheckQChapterFirstQuestCompleted(chapters[0]));
            Assert.False(CheckQChapterFirstQuestCompleted(chapters[1]));
            Assert.Equal([10], GetValidQuestChapterListByType(Main).Select(c => c.ID));
        }

        // The first quest is the lowest id, not the first row.
        using (var f = With(chapters, quests, done: [101, 300]))
        {
            // Quest 101 is done but 100 is not, so chapter 10 stays shut; chapter 20 has its key
            // quest but lacks mission 7.
            Assert.False(CheckQChapterFirstQuestCompleted(chapters[0]));
            Assert.Empty(GetValidQuestChapterListByType(Main));
        }

        using (var f = With(chapters, quests, done: [300], missions: [7]))
        {
            // Mission 7 and quest 300 together open chapter 20. Chapter 10 holds the same mission
            // but neither quest 100 nor 555.
            Assert.Equal([20], GetValidQuestChapterListByType(Main).Select(c => c.ID));
            Assert.Equal([30], GetValidQuestChapterListByType(Hard).Select(c => c.ID));
        }
    }

    [Fact]
    public void LastPages_OfAGivenList_AndOfTheArrowsByType()
    {
        // Display orders out of table order; 3 and 4 share an order and keep table order.
        var chapters = new List<QuestChapterDSData>
        {
            Ch(1, order: 2, keyMission: 7), Ch(2, order: 1), Ch(3, order: 3, keyMission: 7, keyQuest: 900), Ch(4, order: 3, keyQuest: 900),
            Ch(5, type: Hard, order: 1), Ch(6, type: Hard, order: 2, keyMission: 7),
        };

        using (var f = With(chapters))
        {
            // The answer is an index into the list as given, not a chapter ID or a sorted
            // position: only chapter 2 is open, at index 1. With nothing open, or no list, it is
            // -1.
            Assert.Equal(1, GetQChapterValidLastPageByQCList(chapters.Take(3).ToList()));
            Assert.Equal(-1, GetQChapterValidLastPageByQCList([chapters[0], chapters[2]]));
            Assert.Equal(-1, GetQChapterValidLastPageByQCList(null));

            // Main quests ignore the key mission: sorted 2, 1, 3, 4 with 1 open -> index 1.
            Assert.Equal(1, TryGetQChapterArrowLastPageByType(Main));
            // Hard chapters do obey the key mission: 6 lacks mission 7, which leaves 5 at index 0.
            Assert.Equal(0, TryGetQChapterArrowLastPageByType(Hard));
            Assert.Equal(-1, TryGetQChapterArrowLastPageByType(Event));
        }

        using (var f = With(chapters, done: [900]))
        {
            Assert.Equal(3, TryGetQChapterArrowLastPageByType(Main));
            // Chapters 1 and 3 still lack mission 7, yet the answer is 3: closed pages before the
            // last open one do not stop the search.
            Assert.Equal(3, GetQChapterValidLastPageByQCList(chapters.Take(4).ToList()));
        }
    }

    [Fact]
    public void EventChapters_NeedTheKeyMissionAndOpenTimes_ButNotTheKeyQuest()
    {
        var chapters = new List<QuestChapterDSData>
        {
            Ch(1, type: Event, keyMission: 7, keyQuest: 900), Ch(2, type: Event, keyMission: 8), Ch(3, type: Event, status: 0), Ch(4, type: Main), Ch(5, type: Event),
        };

        using var f = With(chapters, missions: [7]);

        // Chapter 1 is listed though quest 900 is not done. Chapter 2 lacks mission 8, 3 is closed
        // by its status and 4 is of another type.
        Assert.Equal([1, 5], GetAllEventQChapter().Select(c => c.ID));
    }

    [Fact]
    public void StrongEnemies_AliveAndOwner_AndEventChaptersOnlyAfterThePatch()
    {
        using var f = new FeatureFixture(new DSStuff { eventChapterDSList = [new EventChapterDS { ID = 3 }, new EventChapterDS { ID = 4 }] });
        f.Data.UpdateAccountData(new AccountData { UID = 77 });

        // Statuses 1 and 4 count as alive, 5 and 6 do not, and a missing boss is not alive. The
        // type of the conditional picks the overload, even for null.
        Assert.Equal(
            [true, true, false, false, false],
            new int?[] { 4, 1, 5, 6, null }.Select(s => StrongEnemyCommon.IsBossAlive(s is { } v ? new StrongEnemyData { status = v } : null)));
        Assert.Equal(
            [true, false, false],
            new int?[] { 4, 5, null }.Select(s => StrongEnemyCommon.IsBossAlive(s is { } v ? new StrongEnemyBattleInfo { bossStatus = v } : null)));
        // Ownership compares against the account UID 77 set above, given either as a bare UID or
        // through the boss's ownerUID.
        Assert.True(StrongEnemyCommon.IsBossOwnByMe(77));
        Assert.True(StrongEnemyCommon.IsBossOwnByMe(new StrongEnemyData { ownerUID = 77 }));
        Assert.False(StrongEnemyCommon.IsBossOwnByMe(new StrongEnemyData { ownerUID = 78 }));
        Assert.False(StrongEnemyCommon.IsBossOwnByMe((StrongEnemyData?)null));
        Assert.Equal("level_02_colour", StrongEnemyCommon.EventType2DiffBGSpr[3]);

        // Chapter 4 is in the table from the start, but the lookup answers null until DataPatched
        // is set. An ID outside the table gives null even then.
        Assert.Null(StrongEnemyCommon.GetEventChapterDSByID(4));
        f.Data.DataPatched = true;
        Assert.Equal(4, StrongEnemyCommon.GetEventChapterDSByID(4)!.ID);
        Assert.Null(StrongEnemyCommon.GetEventChapterDSByID(5));
    }

    [Fact]
    public void Scripts_ReachTheQueriesThroughCS_UnderTheAllowList()
    {
        using var f = With([Ch(1), Ch(2, keyQuest: 5)]);
        // The allow list comes from the current settings, not from the test, so the script also
        // proves that those settings let it reach both classes.
        using var vm = new LuaVm(new LuaVmOptions
        {
            Name = "quest",
            Assemblies = [typeof(QuestPanelCommon).Assembly],
            CsAllowList = LuaVmOptions.ParseAllowList(FerrumSettings.Current.Get("lua_cs_allow")),
        });

        var answers = vm.DoString("""
            local list = CS.QuestPanelCommon.GetValidQuestChapterListByType(1)
            local alive = CS.StrongEnemyCommon.IsBossOwnByMe(5)
            return list.Count, CS.QuestPanelCommon.TryGetQChapterArrowLastPageByType(1), alive
            """, "quest_queries");

        // Lua integers come back as long. Only chapter 1 is open, hence a count of 1 and last
        // index 0; no account was set, so UID 5 is not the player's own.
        Assert.Equal(new object?[] { 1L, 0L, false }, answers.ToArray());
    }
}
