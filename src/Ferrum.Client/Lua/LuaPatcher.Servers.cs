using System.Globalization;
using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Platform;

namespace Ferrum.Client.Lua;

public static partial class LuaPatcher
{
    /// <summary>
    /// Moves the server selection along the gateway's list, from the player's server on, to the first server whose
    /// group serves scripts this client can run, and makes it final. Every group is asked once; when none fits (or
    /// the list is empty) the player is told, the application quits once the box closes, and the selection returns
    /// to where the walk began.
    /// </summary>
    public static LinkCallBack<object?> avoidingBadServer(int timeout, GameGatewayServerInstance? orgInstance, HashSet<int>? banMemo) =>
        Walk(timeout, orgInstance, banMemo ?? [], []);

    private static LinkCallBack<object?> Walk(int timeout, GameGatewayServerInstance? orgInstance, HashSet<int> banMemo, HashSet<int> visited)
    {
        var selection = Common.lastSelectedServerInstance;
        if (selection is null)
        {
            return LinkCallBack<object?>.DirectExec(null);
        }

        var list = Common.lastGatewayData?.serverList ?? [];
        if (orgInstance is not null && orgInstance.GUID == selection.GUID)
        {
            return NoSuitableServer(orgInstance);
        }

        orgInstance ??= selection;

        // A selection seen before (one outside the list walks past the whole list) ends the walk too.
        if (list.Count == 0 || !visited.Add(selection.GUID))
        {
            return NoSuitableServer(orgInstance);
        }

        int at = list.FindIndex(s => s.GUID == selection.GUID);
        var next = list[at < 0 ? 0 : (at + 1) % list.Count];
        int group = selection.server_Group_ID;
        if (!banMemo.Add(group))
        {
            Common.lastSelectedServerInstance = next;
            return Walk(timeout, orgInstance, banMemo, visited);
        }

        string groupText = group.ToString(CultureInfo.InvariantCulture);
        if (Common.lastStartControlData?.luaMinVerByGroupID is { } minimums && minimums.TryGetValue(group, out int least) && least > LastLuaClientVersion.version)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ClientLuaVersion too old:{2}|{0}<{1}", LastLuaClientVersion.version, least, groupText));
            Common.lastSelectedServerInstance = next;
            return Walk(timeout, orgInstance, banMemo, visited);
        }

        string? hashPath = getLuaHashPath();
        if (hashPath is null)
        {
            Log.Error("avoidingBadServer: no script hash address for the group " + groupText);
            Common.lastSelectedServerInstance = next;
            return Walk(timeout, orgInstance, banMemo, visited);
        }

        var start = orgInstance;
        return getLuaHash(hashPath, group, timeout).SetCB(document =>
        {
            if (document.LLCV >= LastLuaClientVersion.version)
            {
                MakeFinal(selection);
                return LinkCallBack<object?>.DirectExec(null);
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "ServerLuaVersion too old:{2}|{0}>{1}", LastLuaClientVersion.version, "LLCV", groupText));
            Common.lastSelectedServerInstance = next;
            return Walk(timeout, start, banMemo, visited);
        });
    }

    private static LinkCallBack<object?> NoSuitableServer(GameGatewayServerInstance orgInstance)
    {
        Log.Error("no suitable lua server found");
        var box = MessageBoxManager.Boxes?.ShowMsgbox(DataManager.getDescription("SYS_1_Client_Error_NoLuaServer"));
        if (box is null)
        {
            AppHost.Quit();
        }
        else
        {
            box.SetCB_End(static _ => AppHost.Quit());
        }

        MakeFinal(orgInstance);
        return LinkCallBack<object?>.DirectExec(null);
    }

    private static void MakeFinal(GameGatewayServerInstance server)
    {
        if (SelectServer is { } select)
        {
            select(server);
        }
        else
        {
            Common.lastSelectedServerInstance = server;
        }
    }
}
