using Ferrum.BattleEngine.Data;
using Ferrum.Foundation.Util;
using Ferrum.Protocol;

/// <summary>
/// The quest screens' questions about the chapter and quest tables and the player's records: which chapters of a
/// kind are open now, how far the page arrows go, whether a chapter's first quest is done, which event chapters
/// run. Reads the data model at the time of the call and changes nothing; empty data gives empty lists, -1 or false.
/// </summary>
/// <remarks>Main thread only.</remarks>
public static class QuestPanelCommon
{
    /// <summary>The kinds of quest chapter (the chapter row's <c>Type</c>).</summary>
    public enum QuestChapterType
    {
        /// <summary>No kind.</summary>
        None = 0,

        /// <summary>Main story chapters.</summary>
        MainQuest = 1,

        /// <summary>Hard chapters.</summary>
        HardQuest = 2,

        /// <summary>Daily chapters.</summary>
        Daily = 3,

        /// <summary>Event chapters.</summary>
        Event = 4,

        /// <summary>Brother chapters.</summary>
        Brother = 5,

        /// <summary>Instruction chapters.</summary>
        Instruction = 6,

        /// <summary>Battlefield chapters.</summary>
        Battlefield = 7,
    }

    /// <summary>How a chapter's opening times are read (the chapter row's <c>TimeType</c>).</summary>
    public enum QuestChapterDS_TimeType
    {
        /// <summary>Open whenever its status is.</summary>
        Always = 0,

        /// <summary>Within its date window and daily hours.</summary>
        Time = 1,

        /// <summary>Within its date window on its weekdays.</summary>
        Weekday = 2,

        /// <summary>Within its date window and daily hours (the weekdays are not read).</summary>
        WeekdayAndTime = 3,

        /// <summary>Within its date window (neither weekdays nor hours are read).</summary>
        WeekdayOrTime = 4,
    }

    /// <summary>The kinds of the player's collection records.</summary>
    public enum CollectionType
    {
        /// <summary>No kind.</summary>
        None = 0,

        /// <summary>An achievement.</summary>
        AchievementRecord = 1,

        /// <summary>A finished mission; a chapter's key mission.</summary>
        MissionRecord = 2,

        /// <summary>An army.</summary>
        Army = 3,

        /// <summary>A precious item.</summary>
        Precious = 4,

        /// <summary>An equipment.</summary>
        Equipment = 5,

        /// <summary>An item.</summary>
        Item = 6,

        /// <summary>A character.</summary>
        Character = 7,

        /// <summary>A horse.</summary>
        Horse = 8,

        /// <summary>A finished mission chapter.</summary>
        MissionChapterRecord = 9,

        /// <summary>An event reward.</summary>
        EventRewardRecord = 10,

        /// <summary>A questionnaire reward.</summary>
        QuestionnaireReward = 11,

        /// <summary>A map monster.</summary>
        Map_Monster = 12,
    }

    /// <summary>Every chapter of <paramref name="p_type"/>, in table order, that is unlocked and open now.</summary>
    public static List<QuestChapterDSData> GetValidQuestChapterListByType(int p_type)
    {
        var found = new List<QuestChapterDSData>();
        var records = PlayerRecords.Take();
        foreach (var chapter in DataManager.GetQuestChapterList())
        {
            if (chapter.Type == p_type && records.Unlocked(chapter) && IsQChapterWitinTime(chapter))
            {
                found.Add(chapter);
            }
        }

        return found;
    }

    /// <summary>The index in <paramref name="p_questChapterList"/> of the last unlocked chapter (no time or kind test); -1 when none is.</summary>
    public static int GetQChapterValidLastPageByQCList(List<QuestChapterDSData>? p_questChapterList)
    {
        if (p_questChapterList is null)
        {
            return -1;
        }

        var records = PlayerRecords.Take();
        for (int i = p_questChapterList.Count - 1; i >= 0; i--)
        {
            if (p_questChapterList[i] is { } chapter && records.Unlocked(chapter))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// The chapters of <paramref name="p_type"/> ordered by display order (equal orders keep table order): the index
    /// of the last unlocked one, where main-quest chapters need no key mission; -1 when none is.
    /// </summary>
    public static int TryGetQChapterArrowLastPageByType(int p_type)
    {
        var chapters = DataManager.GetQuestChapterList().Where(c => c.Type == p_type).OrderBy(c => c.DisplayOrder).ToList();
        var records = PlayerRecords.Take();
        bool mainQuest = p_type == (int)QuestChapterType.MainQuest;
        for (int i = chapters.Count - 1; i >= 0; i--)
        {
            var chapter = chapters[i];
            bool open = mainQuest
                ? records.FirstQuestDone(chapter) || records.KeyQuestMet(chapter)
                : records.Unlocked(chapter);
            if (open)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Whether the history holds the chapter's first quest (its lowest quest id); false for a chapter without quests.</summary>
    public static bool CheckQChapterFirstQuestCompleted(QuestChapterDSData? p_qChapterDS)
    {
        if (p_qChapterDS is null)
        {
            return false;
        }

        int? first = null;
        foreach (var quest in DataManager.GetQuestList())
        {
            if (quest.ChapterID == p_qChapterDS.ID && (first is null || quest.ID < first))
            {
                first = quest.ID;
            }
        }

        return first is { } id && InHistory(id);
    }

    /// <summary>Whether the chapter is open now, by its <c>TimeType</c>; an unknown type is never open.</summary>
    public static bool IsQChapterWitinTime(QuestChapterDSData? p_qcDS)
    {
        if (p_qcDS is null || p_qcDS.Status == 0)
        {
            return false;
        }

        return p_qcDS.TimeType switch
        {
            (int)QuestChapterDS_TimeType.Always => true,
            (int)QuestChapterDS_TimeType.Time or (int)QuestChapterDS_TimeType.WeekdayAndTime => Window(p_qcDS) && Hours(p_qcDS),
            (int)QuestChapterDS_TimeType.Weekday => Window(p_qcDS) && TimeCommon.WithInDay(p_qcDS.TimeValueExtra!),
            (int)QuestChapterDS_TimeType.WeekdayOrTime => Window(p_qcDS),
            _ => false,
        };
    }

    /// <summary>Every chapter, in table order, of kind <c>Event</c> whose key mission is met and that is open now.</summary>
    public static List<QuestChapterDSData> GetAllEventQChapter()
    {
        var found = new List<QuestChapterDSData>();
        var records = PlayerRecords.Take();
        foreach (var chapter in DataManager.GetQuestChapterList())
        {
            if (records.KeyMissionMet(chapter) && chapter.Type == (int)QuestChapterType.Event && IsQChapterWitinTime(chapter))
            {
                found.Add(chapter);
            }
        }

        return found;
    }

    // Kept for the scripts' older screens; nothing here calls it.
    private static bool _CheckChapterQuest(int p_chapterID)
    {
        foreach (var quest in DataManager.GetQuestList())
        {
            if (quest.ChapterID == p_chapterID && (quest.KeyQuest == 0 || InHistory(quest.KeyQuest)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Window(QuestChapterDSData c) => TimeCommon.WithInTime_DS(c.TimeStart, c.TimeEnd);

    private static bool Hours(QuestChapterDSData c) =>
        TimeCommon.WithInIndeedTime_DS(c.IndeedTimeStart ?? string.Empty, c.IndeedTimeEnd ?? string.Empty);

    private static bool InHistory(int questID)
    {
        foreach (var record in DataManager.GetQuestHistoryList())
        {
            if (record.questID == questID)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The player's records and the quests' first ids gathered once per list query, so that a query over many
    /// chapters reads each table once; it answers what the per-chapter scans answer.
    /// </summary>
    private sealed class PlayerRecords
    {
        private readonly Dictionary<int, int> firstQuestByChapter = [];
        private readonly HashSet<int> historyQuests = [];
        private readonly HashSet<long> missionRecords = [];

        private PlayerRecords()
        {
        }

        public static PlayerRecords Take()
        {
            var taken = new PlayerRecords();
            foreach (var quest in DataManager.GetQuestList())
            {
                if (!taken.firstQuestByChapter.TryGetValue(quest.ChapterID, out int lowest) || quest.ID < lowest)
                {
                    taken.firstQuestByChapter[quest.ChapterID] = quest.ID;
                }
            }

            foreach (var record in DataManager.GetQuestHistoryList())
            {
                taken.historyQuests.Add(record.questID);
            }

            foreach (var record in DataManager.GetCollectionList())
            {
                if (record.Type == (int)CollectionType.MissionRecord)
                {
                    taken.missionRecords.Add(record.ID);
                }
            }

            return taken;
        }

        public bool FirstQuestDone(QuestChapterDSData c) =>
            firstQuestByChapter.TryGetValue(c.ID, out int first) && historyQuests.Contains(first);

        public bool KeyMissionMet(QuestChapterDSData c) => c.KeyMission == 0 || missionRecords.Contains(c.KeyMission);

        public bool KeyQuestMet(QuestChapterDSData c) => c.KeyQuest == 0 || historyQuests.Contains(c.KeyQuest);

        public bool Unlocked(QuestChapterDSData c) => FirstQuestDone(c) || (KeyMissionMet(c) && KeyQuestMet(c));
    }
}
