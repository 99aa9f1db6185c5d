using System.Numerics;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Protocol;
using Ferrum.Runtime.Input;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Lua;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using LuaInterface;
using Script.Common.Lua;

/// <summary>
/// The draw presentation at the root of the draw panel: a door coloured by the best rarity drawn, a room that waits
/// for a press, then the paper stage in which the result reel shows each character. Fragments turned into a
/// character skip the door and the room.
/// </summary>
/// <remarks>
/// Main thread only. Steps: 0 door (or fragments' paper), 1 room waiting for a press, 2 paper and reel, 3 paper
/// finished, a press closes. The static operations act on the component created last.
/// </remarks>
public sealed class GachaAniControl : Component
{
    internal const string OpenSound = "Gacha_001";
    internal const string RoomSound = "Gacha_002";
    internal const string ReelSound = "Gacha_003";
    internal const string NoCharacterText = "GachaAniControl: the draw holds no character, nothing to show";

    /// <summary>Door variants: 0 for a best rarity up to 3, 1 for 4, 2 for 5.</summary>
    public List<SceneObject?> DoorAniObj = [];

    /// <summary>Room variants: 0 for a single result, 1 for two or more.</summary>
    public List<SceneObject?> RoomAniObj = [];

    /// <summary>The result reel.</summary>
    public ReelAni? reelAni;

    /// <summary>The root of the door stage.</summary>
    public SceneObject? doorParent;

    /// <summary>The root of the room stage.</summary>
    public SceneObject? roomParent;

    /// <summary>The root of the paper stage.</summary>
    public SceneObject? paperParent;

    /// <summary>Effects shown when a featured character was drawn.</summary>
    public SceneObject?[] packUpEffect = [];

    /// <summary>Paper strips: 0 for a single draw, i + 1 for result i of a multi-draw.</summary>
    public List<SkinnedMeshDraw?> ReelTexture = [];

    /// <summary>Entry r − 1 carries the strip texture of rarity r.</summary>
    public List<SkinnedMeshDraw?> ReelTextureRes = [];

    /// <summary>The object whose Lua binding is the panel's Lua table.</summary>
    public SceneObject? luaObj;

    /// <summary>The panel's Lua object.</summary>
    public NUI_DrawAniPanel? LT;

    /// <summary>The presentation step.</summary>
    public int step;

    /// <summary>The handle of the room's looping sound.</summary>
    public TagSEResourceController? SECB;

    /// <summary>The results handed in, in server order.</summary>
    public List<GachaResult> m_resultList = [];

    /// <summary>The presentation shows a character made from fragments.</summary>
    public bool isDebrisToChar;

    /// <summary>The component created last (in this runtime host).</summary>
    public static GachaAniControl? instance => LiveController<GachaAniControl>.Get();

    // The close runs once: the reel's end and a press in step 3 may both ask for it.
    private bool hidden;

    /// <summary>Sets the presentation up for a draw; <paramref name="demoList"/> holds the gacha's featured characters.</summary>
    public static void InitGacha(List<GachaResult>? resultList, List<CharacterDS>? demoList)
    {
        if (Live() is not { } me)
        {
            return;
        }

        var results = resultList ?? [];
        Log.Info("GachaAniControl InitGacha:" + results.Count);
        me.ResetStages();
        int best = 1;
        bool featured = false;
        for (int i = 0; i < results.Count; i++)
        {
            var result = results[i];
            me.m_resultList.Add(result);
            if (RarityOf(result, out var character) is not { } rare)
            {
                continue;
            }

            best = Math.Max(best, rare);
            if (character is null)
            {
                continue;
            }

            me.SetStrip(results.Count == 1 ? 0 : i + 1, character.Rare);
            featured |= demoList?.Exists(d => d?.ID == character.ID) == true;
            me.reelAni?.initChar(character, result.resultItemType, result.resultItemID, result.resultItemCount);
        }

        for (int i = 0; i < me.DoorAniObj.Count; i++)
        {
            me.DoorAniObj[i]?.SetSelfActive(i == DoorIndex(best));
        }

        foreach (var effect in me.packUpEffect)
        {
            effect?.SetSelfActive(featured);
        }

        me.Download(best);
    }

    /// <summary>Sets the presentation up for one character made from fragments.</summary>
    public static void InitChar(CharacterInstance? CharIns)
    {
        if (Live() is not { } me)
        {
            return;
        }

        me.isDebrisToChar = true;
        me.ResetStages();
        var row = CharIns is null ? null : DataManager.GetCharacterDataList().Find(r => r.ID == CharIns.CharID);
        if (row is not null)
        {
            me.SetStrip(0, row.Rare);
            me.reelAni?.initChar(row, 2, CharIns!.CharID, 1);
        }

        me.Download(row?.Rare ?? 1);
    }

    /// <summary>Starts the first visible stage; called by the reel once its resources are in.</summary>
    public void StartDrawAni()
    {
        if (hidden)
        {
            return;
        }

        LoadingManager.Instance?.hideLoading();
        var sound = SoundManager.Instance;
        sound?.ChangeBGM(string.Empty);
        if (isDebrisToChar)
        {
            paperParent?.SetSelfActive(true);
            SECB?.Stop();
            reelAni?.StartDraw();
            return;
        }

        sound?.PlaySE(AssetBundleConst.Instance.uiSEBundleCatName, OpenSound, Releaser(), OpenSound, null, null);
        doorParent?.SetSelfActive(true);
    }

    /// <summary>The door has opened: the room waits for a press, its loop playing.</summary>
    public void DoorAniEnd()
    {
        step = 1;
        roomParent?.SetSelfActive(true);
        bool single = m_resultList.Count < 2;
        Active(RoomAniObj, 0, single);
        Active(RoomAniObj, 1, !single);
        SECB = new TagSEResourceController();
        var option = new TagedSoundManager.SoundPlayOption
        {
            isloop = true,
            fade_in = SoundDefine.SE_FADE_DURATION,
            fade_out = SoundDefine.SE_FADE_DURATION,
            controller = SECB,
        };
        SoundManager.Instance?.PlaySE(AssetBundleConst.Instance.uiSEBundleCatName, RoomSound, Releaser(), Owner.Tag ?? string.Empty, null, option);
        doorParent?.SetSelfActive(false);
    }

    /// <summary>The paper has unrolled: a press now closes.</summary>
    public void PaperAniEnd() => step = 3;

    /// <summary>Ends the presentation: the music returns, the panel goes and the gacha sounds stop. Later calls do nothing.</summary>
    public static void HideDraw()
    {
        if (instance is not { hidden: false } me)
        {
            return;
        }

        me.hidden = true;
        var sound = SoundManager.Instance;
        string? main = null;
        LuaGameCommon.BGMDef.Value?.TryGetValue("MainUI", out main);
        sound?.ChangeBGM(main);
        me.Table()?.DestoryObj();
        sound?.StopSoundTagOnly(OpenSound, 0f);
        me.SECB?.Stop();
        sound?.StopSoundTagOnly(ReelSound, 0f);
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        LiveController<GachaAniControl>.Set(this, live: true);
        step = 0;
        Table();
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        // Late, after the animation step: a press held through the paper closes in the frame its end arrives.
        if (!Pointer.Held || hidden)
        {
            return;
        }

        if (step == 1)
        {
            step = 2;
            roomParent?.SetSelfActive(false);
            paperParent?.SetSelfActive(true);
            SECB?.Stop();
            reelAni?.StartDraw();
        }

        if (step == 3)
        {
            HideDraw();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        LiveController<GachaAniControl>.Set(this, live: false);

        // The script VM keeps this component while its scripts hold it: the binding goes, so the VM can close.
        LT?.releaseAllBinding();
        LT = null;
    }

    /// <summary>The door variant of a best rarity.</summary>
    internal static int DoorIndex(int best) => best >= 5 ? 2 : best == 4 ? 1 : 0;

    /// <summary>The rarity of the drawn row, with the row when it is a character; none for other types and missing rows.</summary>
    internal static int? RarityOf(GachaResult result, out CharacterDS? character)
    {
        character = null;
        int id = result.gachaResultID;
        switch (result.gachaResultType)
        {
            case 1:
                return DataManager.GetStackItemDsList().Find(r => r.ID == id)?.Rare;
            case 2:
                character = DataManager.GetCharacterDataList().Find(r => r.ID == id);
                return character?.Rare;
            case 3:
                return DataManager.GetEquipmentDsList().Find(r => r.ID == id)?.Rare;
            case 4:
                return DataManager.GetPreciousDsList().Find(r => r.ID == id)?.Rare;
            default:
                return null;
        }
    }

    /// <summary>A rarity clamped to 1..5, minus one.</summary>
    internal static int RareIndex(int rare) => Math.Clamp(rare, 1, 5) - 1;

    private static GachaAniControl? Live()
    {
        if (instance is null || !SceneObject.IsAlive(instance))
        {
            Log.Error("GachaAniControl: no draw panel is open");
            return null;
        }

        return instance;
    }

    private static void Active(List<SceneObject?> list, int index, bool on)
    {
        if (index < list.Count)
        {
            list[index]?.SetSelfActive(on);
        }
    }

    private void ResetStages()
    {
        step = 0;
        foreach (var root in new[] { doorParent, roomParent, paperParent })
        {
            if (root is not null)
            {
                root.Placement.LocalScale = Vector3.One;
            }
        }

        doorParent?.SetSelfActive(false);
        roomParent?.SetSelfActive(false);
    }

    private void SetStrip(int strip, int rare)
    {
        int res = RareIndex(rare);
        if (strip < ReelTexture.Count && ReelTexture[strip] is { } target && res < ReelTextureRes.Count && ReelTextureRes[res]?.Surface is { } source
            && target.OwnSurface is { } own)
        {
            own.MainImage = source.MainImage;
        }
    }

    private void Download(int best)
    {
        if (reelAni is null || reelAni.m_CharList.Count == 0)
        {
            // Without a character the reel has nothing to start with.
            Log.Error(NoCharacterText);
            paperParent?.SetSelfActive(false);
            HideDraw();
            return;
        }

        reelAni.DownloadResource(best);
        paperParent?.SetSelfActive(false);
    }

    private CommonABAutoMReleaser? Releaser() => GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);

    private NUI_DrawAniPanel? Table()
    {
        if (LT is null && SelectViewControllerBase.PanelTable(luaObj ?? Owner) is LuaTableHandle table)
        {
            LT = NUI_DrawAniPanel.FromLuaInstance(table);
        }

        return LT;
    }
}

/// <summary>Passes the end of the door animation to the presentation.</summary>
public sealed class DoorAniControl : Component
{
    /// <summary>The panel's presentation.</summary>
    public GachaAniControl? mainControl;

    /// <summary>Raised at the end of the door animation.</summary>
    public void DoorEnd() => mainControl?.DoorAniEnd();
}

/// <summary>Passes the end of the paper animation to the presentation.</summary>
public sealed class PaperAniControl : Component
{
    /// <summary>The panel's presentation.</summary>
    public GachaAniControl? mainControl;

    /// <summary>Raised at the end of the paper animation.</summary>
    public void PaperEnd() => mainControl?.PaperAniEnd();
}
