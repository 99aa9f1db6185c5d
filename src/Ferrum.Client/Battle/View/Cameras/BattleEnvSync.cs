using Ferrum.Foundation.Async;
using Ferrum.Runtime.Animation;
using Ferrum.Runtime.Audio;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Rendering;
using Script.CommonLib.Animation;

namespace Ferrum.Client.Battle.View.Cameras;

/// <summary>The environment link: the battlefield's anchors, camera track and screen effects.</summary>
public sealed class BattleEnvSync : CrossSceneSyncTargetCountMB<BattleEnvSync>
{
    /// <summary>The battlefield's reference frame: engine coordinates and camera directions are given in it.</summary>
    public SceneObject? battleAnchor;

    /// <summary>Side 1's anchor; the direction to it from <see cref="battleAnchor"/> is side 1's rotation.</summary>
    public SceneObject? playerAnchor;

    /// <summary>The other side's anchor.</summary>
    public SceneObject? enemyAnchor;

    /// <summary>The highest environment number the waves use.</summary>
    public int maxAnchor;

    /// <summary>The environment's camera track.</summary>
    public AnimGraphPlayer? inGameCamTrack;

    /// <summary>Objects to move to the camera.</summary>
    public SceneObject[]? moveToCameraObj;

    /// <summary>The environment's post-processing.</summary>
    public PostLayer? ppLayer;

    /// <summary>The environment's lens flare.</summary>
    public FlareEffect? lensFlare;

    /// <summary>Copies every field of the first link named <paramref name="pname"/> once it is there; completes with that link.</summary>
    public LinkCallBack<object> syncAs(string pname) => SyncFrom(pname, source =>
    {
        battleAnchor = source.battleAnchor;
        playerAnchor = source.playerAnchor;
        enemyAnchor = source.enemyAnchor;
        maxAnchor = source.maxAnchor;
        inGameCamTrack = source.inGameCamTrack;
        moveToCameraObj = source.moveToCameraObj;
        ppLayer = source.ppLayer;
        lensFlare = source.lensFlare;
    });
}

/// <summary>The duel scene's link: the duellists' objects, graphs, anchors and sound sources.</summary>
public sealed class BattleDuelEnvSync : CrossSceneSyncTargetCountMB<BattleDuelEnvSync>
{
    /// <summary>Name of side 1's object.</summary>
    public string? team1GoName;

    /// <summary>Name of side 2's object.</summary>
    public string? team2GoName;

    /// <summary>Side 1's duellist graph.</summary>
    public IAnimGraphSource? controllerT1;

    /// <summary>Side 2's duellist graph.</summary>
    public IAnimGraphSource? controllerT2;

    /// <summary>The duel's objects; the first is its root.</summary>
    public List<SceneObject>? rootObjs;

    /// <summary>Music sources.</summary>
    public List<SoundSource>? bgms;

    /// <summary>Sound-effect sources.</summary>
    public List<SoundSource>? ses;

    /// <summary>Voice sources.</summary>
    public List<SoundSource>? cvs;

    /// <summary>Side 1's duellist anchor.</summary>
    public Placement? player1Anchor;

    /// <summary>Side 2's duellist anchor.</summary>
    public Placement? player2Anchor;

    /// <summary>Starts the duel's animations and sounds together.</summary>
    public AniamtorPlaySync? animatorPSync;

    /// <summary>Copies all eleven fields of the first link named <paramref name="pname"/> once it is there; completes with that link.</summary>
    public LinkCallBack<object> syncAs(string pname) => SyncFrom(pname, source =>
    {
        team1GoName = source.team1GoName;
        team2GoName = source.team2GoName;
        controllerT1 = source.controllerT1;
        controllerT2 = source.controllerT2;
        rootObjs = source.rootObjs;
        bgms = source.bgms;
        ses = source.ses;
        cvs = source.cvs;
        player1Anchor = source.player1Anchor;
        player2Anchor = source.player2Anchor;
        animatorPSync = source.animatorPSync;
    });
}

/// <summary>The event-skill cut-scene's link.</summary>
public sealed class BattleEventSkillEnvSync : CrossSceneSyncTargetCountMB<BattleEventSkillEnvSync>
{
    /// <summary>The cut-scene scene's effect component.</summary>
    public B_EventSkillEffect? eventSkillObj;

    /// <summary>Copies <see cref="eventSkillObj"/> of the first link named <paramref name="pname"/> once it is there; completes with that link.</summary>
    public LinkCallBack<object> syncAs(string pname) => SyncFrom(pname, source =>
    {
        eventSkillObj = source.eventSkillObj;
    });
}
