using System.Collections;
using Ferrum.Client.Platform;
using Ferrum.Foundation.Async;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Routines;
using LuaInterface;

/// <summary>The mainland own-account kind's real-name check; the mainland scripts start it by name.</summary>
public sealed partial class LoginManager
{
    /// <summary>
    /// Waits for the account data, asks the real-name service about the account and stores a verified answer; an
    /// unverified account gets the real-name panel, and the routine ends when the panel's chain fires.
    /// </summary>
    public IEnumerator CHSLoginCheckRealName()
    {
        while (DataManager.instance?.accountData is null)
        {
            Log.Info("CHS_CheckName DataManager.accountData null");
            yield return new HoldRealtime(1f);
        }

        long uid = DataManager.instance.accountData.UID;
        RealNameValidationManager.CheckRealName.Response? response = null;
        RealNameValidationManager.StartCheckName(uid).SafeSetCBEnd(Owner, answer =>
        {
            response = answer;
            Log.Info("CB param: " + CJSONConvet.SerializeObject(answer));
            Log.Info("checkNameResponse: " + CJSONConvet.SerializeObject(answer));
        });
        yield return new HoldUntil(() => response is not null);

        var checkedName = response!.Value;
        Log.Info("checkNameResponse: " + CJSONConvet.SerializeObject(checkedName));
        Log.Info("yield finish check name");
        if (checkedName.result != 0 && checkedName.isAuth)
        {
            DataManager.instance?.UpdateSaveRealName(new RealNameValidationManager.RealNameSaveType
            {
                age = checkedName.age,
                accountId = uid,
                serverID = Common.serverID,
            });
            yield break;
        }

        Log.Info("start request real name: " + checkedName.result + " | " + checkedName.isAuth);
        NUI_CheckRealNamePanel? panel = null;
        bool made = false;
        RealNameValidationManager.CreateCheckRealNamePanel(Owner).SetCB_End(created =>
        {
            panel = created;
            made = true;
        });
        Log.Info("wait for yield panelCreateLCBAfterCB");
        yield return new HoldUntil(() => made);
        Log.Info("finish yield panelCreateLCBAfterCB");
        if (panel?.CreateFinishLCB() is { } finished)
        {
            bool done = false;
            finished.SetCB_End(_ => done = true);
            yield return new HoldUntil(() => done);
        }

        Log.Info("yield finish request real name");
    }
}
