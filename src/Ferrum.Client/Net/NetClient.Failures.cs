/*
 * Turns send, receive and connect failures into calls to links.DisconnectHandle, ignoring those
 * whose login session is no longer the manager's. Once a report is accepted, disconnectHandled
 * mutes later ones until Init, Disconnect or sendFailedMsg clears it. Failed sends also queue in
 * failSentPacket, which sendFailedMsg replays in order.
 */
using Ferrum.Runtime.Logging;

public sealed partial class NetClient
{
    private bool SessionMatches()
    {
        long managers = links.loginSession;
        if (loginSession == managers)
        {
            return true;
        }

        Log.Info("loginSession not match ignore" + loginSession + "|" + managers);
        return false;
    }

    private void onSendFail(byte[] body, string name, int code, bool needResend)
    {
        if (!SessionMatches())
        {
            return;
        }

        if (needResend)
        {
            // A heartbeat that cannot be written means the request written before it may have been lost too.
            if (lastSentPacketFlag && name == HeartbeatName && lastSentPacket is not null)
            {
                // Queued ahead of the heartbeat to keep the order of writing; clearing the flag
                // below stops the next failure from queueing it twice.
                failSentPacket.Add(lastSentPacket);
            }

            lastSentPacketFlag = false;
            failSentPacket.Add(new Ferrum.Foundation.Collections.Pair<byte[], string>(body, name));
        }

        // Checked only after queueing, so requests failing during a handled disconnect are still
        // kept.
        if (disconnectHandled)
        {
            return;
        }

        lastDisconnectType = DISCONNECTION_TYPE.SEND_FAIL;
        // A refused report leaves disconnectHandled false, so the next failure is reported again.
        if (links.DisconnectHandle(DISCONNECTION_TYPE.SEND_FAIL, code))
        {
            disconnectHandled = true;
        }
    }

    private void onReceiveFail(int code)
    {
        lastSentPacketFlag = false;
        if (!SessionMatches() || disconnectHandled)
        {
            return;
        }

        Log.Info("onReceiveFail! Disconected!" + code);
        lastDisconnectType = DISCONNECTION_TYPE.RECV_FAIL;
        if (links.DisconnectHandle(DISCONNECTION_TYPE.RECV_FAIL, code))
        {
            closeConnection();
            disconnectHandled = true;
        }
    }

    private void onConnectFail(int code)
    {
        Log.Info("onConnectFail! Disconected!" + (disconnectHandled ? "True" : "False"));
        if (!SessionMatches() || disconnectHandled)
        {
            return;
        }

        // Reuses the type of the last send or receive failure, initially RECV_FAIL; only the code
        // describes the connect.
        if (links.DisconnectHandle(lastDisconnectType, code))
        {
            disconnectHandled = true;
        }
    }
}
