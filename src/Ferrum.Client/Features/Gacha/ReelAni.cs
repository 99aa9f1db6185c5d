using System.Collections;
using Ferrum.BattleEngine.Data;
using Ferrum.Client.Assets;
using Ferrum.Foundation.Async;
using Ferrum.Protocol;
using Ferrum.Runtime.Imaging;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Ferrum.Runtime.Sequencing;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Ui;

/// <summary>
/// The paper stage of the draw: each drawn character in turn with its icon, figure, rarity and name, a description
/// and a voice for the top rarity, and a frame change for fragments. Everything the characters need is loaded in
/// one batch before the first stage.
/// </summary>
/// <remarks>
/// Main thread only. A character's stages: opening (first only) → 2 (rarity 5) → 3 → 4 (fragments) → next. Each
/// stage guard makes a repeated or late animation event harmless.
/// </remarks>
public sealed class ReelAni : Component
{
    internal const string LoadFailText = "loadResource fail:";
    internal const string RareKeyPrefix = "SYS_Common_Rare_";
    internal const string NameSound = "Gacha_004";
    internal const string FrameSound = "SFX_047";

    /// <summary>What the player received for one drawn character.</summary>
    public sealed class GachaResultItem
    {
        /// <summary>1: as stack items (fragments); 2: the character itself.</summary>
        public int ResultItemType;

        /// <summary>The id of what was received.</summary>
        public int ResultItemID;

        /// <summary>How many.</summary>
        public int ResultItemCount;
    }

    /// <summary>Holds the pre-downloaded assets; released when the reel is destroyed.</summary>
    public CommonABAutoMReleaser? assetBundleHolder;

    /// <summary>Stage 1, the opening, per rarity.</summary>
    public SceneObject?[] obj1 = [];

    /// <summary>Stage 2, description and voice, per rarity.</summary>
    public SceneObject?[] obj2 = [];

    /// <summary>Stage 3, rarity and name, per rarity.</summary>
    public SceneObject?[] obj3 = [];

    /// <summary>Stage 4, the fragment frame change, per rarity.</summary>
    public SceneObject?[] obj4 = [];

    /// <summary>Reveals the description; its start time is set by the number of lines.</summary>
    public Sequencer? descTimeLine;

    /// <summary>Description lines: 0 for one line, 1–2 for two, 3–5 for three, 6–9 for four.</summary>
    public UiLabel?[] Desc_Label = [];

    /// <summary>The rarity text, per rarity.</summary>
    public UiLabel?[] Rare_Label = [];

    /// <summary>The character's name, per rarity.</summary>
    public UiLabel?[] Name_Label = [];

    /// <summary>The parent of the character's figure, per rarity.</summary>
    public Placement?[] Kelto_Parent = [];

    /// <summary>The character's icon, per rarity.</summary>
    public SpriteDraw?[] CharIcon = [];

    /// <summary>The card frame, per rarity.</summary>
    public SpriteDraw?[] Frame = [];

    /// <summary>The card frame's background, per rarity.</summary>
    public SpriteDraw?[] FrameBG = [];

    /// <summary>The frame shown for fragments, per rarity.</summary>
    public SpriteDraw?[] FrameRes = [];

    /// <summary>The frame background shown for fragments, per rarity.</summary>
    public SpriteDraw?[] FrameBGRes = [];

    /// <summary>The index of the character shown.</summary>
    public int Count;

    /// <summary>The number of characters.</summary>
    public int maxCount;

    /// <summary>The stage of the character shown: 0 none yet, 2, 3 or 4.</summary>
    public int curStage;

    /// <summary>The character shown has rarity 5 and gets stage 2.</summary>
    public bool isText;

    /// <summary>The character shown came as fragments and gets stage 4.</summary>
    public bool isDebris;

    /// <summary>The rarity index in use.</summary>
    public int Rare;

    /// <summary>The characters in draw order.</summary>
    public List<CharacterDS> m_CharList = [];

    /// <summary>Per character what the player received.</summary>
    public List<GachaResultItem> m_GachaResultItemList = [];

    private static readonly string[] LineBreaks = ["\r\n", "\r", "\n"];

    // Labels used and the timeline's start time per number of description lines.
    private static readonly (int First, float Start)[] LineLayouts = [(0, 1.85f), (1, 1.85f), (3, 1.5f), (6, 1.333f)];

    /// <summary>Appends a drawn character.</summary>
    public void initChar(CharacterDS dsData, int resultItemType, int resultItemID, int resultItemCount)
    {
        m_CharList.Add(dsData);
        m_GachaResultItemList.Add(new GachaResultItem { ResultItemType = resultItemType, ResultItemID = resultItemID, ResultItemCount = resultItemCount });
    }

    /// <summary>Loads what the characters need, with the loading panel's progress, then starts the presentation.</summary>
    public void DownloadResource(int highestRare)
    {
        Rare = GachaAniControl.RareIndex(highestRare);
        assetBundleHolder = GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);
        LoadingManager.Instance?.showConnecting();
        StartRoutine(prepareResource());
    }

    /// <summary>The download routine: a one-task progress on the loading panel while the batch loads.</summary>
    public IEnumerator prepareResource()
    {
        var tracker = new MultiTaskLoadingProgress(1f);
        var loading = LoadingManager.Instance;
        loading?.setProgress(0f);
        var done = prepareDependency((now, total) =>
        {
            float share = total > 0f ? now / total : 0f;
            loading?.setProgress(Math.Clamp(tracker.getCombinedProgress1_1(share, 1f) * 100f, 0f, 100f));
        });
        bool finished = false;
        done.SetCB_End(_ => finished = true);
        while (!finished)
        {
            yield return null;
        }
    }

    /// <summary>Loads the voices, icons and figures of every character in one batch; fires once <see cref="FinishDownload"/> has run.</summary>
    public LinkCallBack<bool> prepareDependency(Action<float, float> progressCB)
    {
        var answer = new LinkCallBack<bool>(true);
        bool finished = false;
        progressCB(0f, 1f);
        var pairs = DependencySet(m_CharList);
        var facade = GameAssetBundleManager.Instance?.mainABMan;
        void Done()
        {
            finished = true;
            progressCB(1f, 1f);
            FinishDownload();
            answer.Trigger(true);
        }

        if (facade is null)
        {
            Log.Error("ReelAni: no asset manager, the reel starts without its assets");
            Done();
            return answer;
        }

        // A throttled report arriving after the end would move the panel back.
        var combiner = new ActionCombinerProgressNormalize((now, total) =>
        {
            if (!finished)
            {
                progressCB(now, total);
            }
        });
        var part = combiner.getCB();
        combiner.FinishGetCB();
        facade.loadResources(pairs, 0, part, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, assetBundleHolder).SetCB_End(_ => Done());
        return answer;
    }

    /// <summary>Starts the presentation and hides the loading panel.</summary>
    public void FinishDownload()
    {
        GachaAniControl.instance?.StartDrawAni();
        LoadingManager.Instance?.hideLoading();
    }

    /// <summary>Starts the reel with the first character: the opening shows the best rarity drawn.</summary>
    public void StartDraw()
    {
        Count = 0;
        curStage = 0;
        maxCount = m_CharList.Count;
        if (maxCount == 0)
        {
            return;
        }

        int first = TakeCharacter();
        Fill(first);
        Active(obj1, Rare, true);
        SoundManager.Instance?.PlaySE(AssetBundleConst.Instance.uiSEBundleCatName, GachaAniControl.ReelSound, Releaser(), GachaAniControl.ReelSound, null, null);
        Rare = first;
    }

    /// <summary>Stage 2 for the top rarity, with the description; others go on to stage 3 (the first one's comes from the opening).</summary>
    public void checkStage2()
    {
        if (isText)
        {
            ShowDescription();
            toStage2();
        }
        else if (Count > 0)
        {
            toStage3();
        }
    }

    /// <summary>The description and voice stage.</summary>
    public void toStage2()
    {
        if (curStage != 0)
        {
            return;
        }

        curStage = 2;
        Restart(obj2, Rare);
        if (Detail(Current) is { } detail && HasVoice(detail))
        {
            SoundManager.Instance?.PlaySE_Simple(AssetBundleConst.Instance.CVBundleCatName, detail.VoiceName, Releaser());
        }
    }

    /// <summary>The first character's stage 3, from the opening.</summary>
    public void FirstStageToStage3()
    {
        if (Count == 0 && curStage == 0)
        {
            Stage3();
        }
    }

    /// <summary>Rarity and name.</summary>
    public void toStage3()
    {
        if (curStage is 0 or 2)
        {
            Stage3();
        }
    }

    /// <summary>Fragments go on to the frame change.</summary>
    public void checkStage4()
    {
        if (isDebris)
        {
            toStage4();
        }
    }

    /// <summary>The fragment frame change.</summary>
    public void toStage4()
    {
        if (curStage != 3)
        {
            return;
        }

        curStage = 4;
        if (At(Frame, Rare) is { } frame)
        {
            frame.Sprite = At(FrameRes, Rare)?.Sprite;
        }

        if (At(FrameBG, Rare) is { } back)
        {
            back.Sprite = At(FrameBGRes, Rare)?.Sprite;
        }

        Restart(obj4, Rare);
        PlayUi(FrameSound);
    }

    /// <summary>The description stage ended.</summary>
    public void Stage2End() => Active(obj2, Rare, false);

    /// <summary>Stage 3 ended: next character, unless stage 4 has begun.</summary>
    public void Stage3End()
    {
        if (curStage == 3)
        {
            endOneLoop();
        }
    }

    /// <summary>Stage 4 ended: next character.</summary>
    public void Stage4End()
    {
        if (curStage == 4)
        {
            endOneLoop();
        }
    }

    /// <summary>Shows the next character, or after the last hides every stage and ends the presentation.</summary>
    public void endOneLoop()
    {
        Count++;
        if (Count < maxCount)
        {
            Rare = TakeCharacter();
            foreach (var stage in new[] { obj2, obj3, obj4 })
            {
                for (int i = 0; i < stage.Length; i++)
                {
                    stage[i]?.SetSelfActive(false);
                }
            }

            curStage = 0;
            Fill(Rare);
            checkStage2();
            return;
        }

        foreach (var stage in new[] { obj1, obj2, obj3, obj4 })
        {
            for (int i = 0; i < stage.Length; i++)
            {
                stage[i]?.SetSelfActive(false);
            }
        }

        GachaAniControl.HideDraw();
    }

    /// <summary>The (category, name) pairs of the characters' voices, icons and figures, without repeats, in first-seen order.</summary>
    internal static List<(string Cat, string Name)> DependencySet(IEnumerable<CharacterDS> characters)
    {
        var consts = AssetBundleConst.Instance;
        var seen = new HashSet<(string, string)>();
        var pairs = new List<(string Cat, string Name)>();
        void Add(string cat, string name)
        {
            if (seen.Add((cat, name)))
            {
                pairs.Add((cat, name));
            }
        }

        foreach (var character in characters)
        {
            if (Detail(character) is { } detail && HasVoice(detail))
            {
                Add(consts.CVBundleCatName, detail.VoiceName!);
            }

            if (!IsBlank(character.PinName))
            {
                Add(consts.CharactorIconBundleCatName, character.PinName!);
                Add(consts.CharactorKeltoBundleCatName, character.PinName!);
            }
        }

        return pairs;
    }

    /// <summary>The labels and timeline start of a description of <paramref name="lines"/> lines; none for more than four.</summary>
    internal static (int First, float Start)? LayoutOf(int lines) => lines is >= 1 and <= 4 ? LineLayouts[lines - 1] : null;

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        assetBundleHolder?.Release();
        assetBundleHolder = null;
        m_CharList.Clear();
        m_GachaResultItemList.Clear();
    }

    private static CharacterDetailsDS? Detail(CharacterDS? character) =>
        character is null ? null : DataManager.GetCharacterDetailsDsList().Find(r => r.CharacterID == character.ID && r.DetailType == 1 && r.CharacterNUM == 1);

    private static bool HasVoice(CharacterDetailsDS detail) => !IsBlank(detail.VoiceName);

    private static bool IsBlank(string? value) => string.IsNullOrWhiteSpace(value) || value.Trim() == "0";

    private static T? At<T>(T?[] list, int index)
        where T : class => index >= 0 && index < list.Length ? list[index] : null;

    private static void Active(SceneObject?[] list, int index, bool on) => At(list, index)?.SetSelfActive(on);

    private static void Restart(SceneObject?[] list, int index)
    {
        Active(list, index, false);
        Active(list, index, true);
    }

    private CharacterDS? Current => Count < m_CharList.Count ? m_CharList[Count] : null;

    private int TakeCharacter()
    {
        var character = m_CharList[Count];
        int rare = GachaAniControl.RareIndex(character.Rare);
        isText = rare == 4;
        isDebris = Count < m_GachaResultItemList.Count && m_GachaResultItemList[Count].ResultItemType == 1;
        return rare;
    }

    private void Stage3()
    {
        curStage = 3;
        if (At(Rare_Label, Rare) is { } rare)
        {
            rare.Text = DataManager.getDescription(RareKeyPrefix + (Rare + 1));
        }

        if (At(Name_Label, Rare) is { } name)
        {
            name.Text = DataManager.getDescription(Current?.NameID ?? string.Empty);
        }

        Restart(obj3, Rare);
        PlayUi(NameSound);
    }

    private void ShowDescription()
    {
        foreach (var label in Desc_Label)
        {
            if (label is not null)
            {
                label.Text = string.Empty;
                label.Owner.SetSelfActive(false);
            }
        }

        if (Detail(Current) is not { } detail)
        {
            return;
        }

        string text = DataManager.getDescription(detail.DescriptionID ?? string.Empty);
        string[] lines = text.Contains('\n', StringComparison.Ordinal) || text.Contains('\r', StringComparison.Ordinal)
            ? text.Split(LineBreaks, StringSplitOptions.None)
            : [text];
        if (LayoutOf(lines.Length) is not { } layout)
        {
            return;
        }

        for (int i = 0; i < lines.Length; i++)
        {
            if (At(Desc_Label, layout.First + i) is { } label)
            {
                label.Text = lines[i];
                label.Owner.SetSelfActive(true);
            }
        }

        if (descTimeLine is not null)
        {
            descTimeLine.Time = layout.Start;
            descTimeLine.Play();
        }
    }

    // Placed on the character's own rarity entries, also when a load of the batch answers at once.
    private void Fill(int rare)
    {
        var character = m_CharList[Count];
        var facade = GameAssetBundleManager.Instance?.mainABMan;
        var consts = AssetBundleConst.Instance;
        if (At(Kelto_Parent, rare) is { } parent)
        {
            LuaCallCsCommon.DestroyAllChild(parent.Owner, false);
        }

        if (facade is null)
        {
            return;
        }

        string pin = character.PinName ?? string.Empty;
        facade.loadResource<SpriteFrame>(consts.CharactorIconBundleCatName, pin, 0, null, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, Releaser()).SetCB_End(result =>
        {
            if (!Loaded(result, consts.CharactorIconBundleCatName, pin))
            {
                return;
            }

            if (At(CharIcon, rare) is { } icon)
            {
                icon.Sprite = result.Res;
            }
        });
        facade.loadResource<ObjectTemplate>(consts.CharactorKeltoBundleCatName, pin, 0, null, AssetBundleDNS.Load_Method_DLoL_LLSA_LLR, Releaser()).SetCB_End(result =>
        {
            if (!Loaded(result, consts.CharactorKeltoBundleCatName, pin))
            {
                return;
            }

            if (At(Kelto_Parent, rare) is { } place && SceneObject.IsAlive(place.Owner))
            {
                SceneObject.Spawn(result.Res!.Root, place);
            }
        });
    }

    private bool Loaded<T>(ResourcesResult<T> result, string cat, string pin)
        where T : class
    {
        if (!result.isSuccess || result.Res is null)
        {
            Log.Error(LoadFailText + cat + "/" + pin);
            return false;
        }

        return SceneObject.IsAlive(this);
    }

    private void PlayUi(string name) =>
        SoundManager.Instance?.PlaySE(AssetBundleConst.Instance.uiSEBundleCatName, name, Releaser(), name, null, null);

    private CommonABAutoMReleaser? Releaser() => GameAssetBundleManager.Instance?.getCommonABAutoMReleaser(Owner);
}
