using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using BattleOpenLoadingPanel = LuaInterface.BattleOpenLoadingPanel;

namespace Ferrum.Client.Battle.Flow;

/// <summary>The loading panel that covers the opening of a battle.</summary>
public partial class BattleLauncher
{
    private static readonly HostValue<BattleOpenLoadingPanel?> openLoadingPanel = new(null);

    /// <summary>The calling flow's host's opening loading panel; the scripts fill it, the game loop closes it once loading has finished.</summary>
    public static BattleOpenLoadingPanel? OpenLoadingPanel
    {
        get => openLoadingPanel.Value;
        set => openLoadingPanel.Value = value;
    }

    /// <summary>Closes the opening loading panel: at once, or after its end has played.</summary>
    public static void closeBattleOpenLoadingPanel(bool instant)
    {
        if (OpenLoadingPanel is not { } panel)
        {
            return;
        }

        if (instant || panel.PlayEndEx() is not { } end)
        {
            Discard(panel);
            return;
        }

        end.SetCB<object?>(_ =>
        {
            Discard(panel);
            return null;
        });
    }

    private static void Discard(BattleOpenLoadingPanel panel)
    {
        if (panel.GetSceneItem() is { } item)
        {
            SceneObject.Discard(item);
        }

        if (ReferenceEquals(OpenLoadingPanel, panel))
        {
            OpenLoadingPanel = null;
        }
    }
}
