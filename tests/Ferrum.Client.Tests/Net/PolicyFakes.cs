/*
 * Test doubles for the session hooks, the disconnect executor and the loading panels. They count
 * or list the calls made on them and do no work of their own. Where the caller expects a later
 * reply, the double hands out a LinkCallBack and also keeps it in a list, so the test decides
 * when, and with what value, that reply comes.
 */
using Ferrum.Client.Net;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Tests.Net;

internal static class PolicyFakes
{
    /// <summary>Session hooks whose re-logins the test answers.</summary>
    internal sealed class Hooks : INetSessionHooks
    {
        public int DelayLogouts { get; private set; }

        public int Logouts { get; private set; }

        public List<LinkCallBack<long>> ReLogins { get; } = [];

        public Func<LinkCallBack<long>>? OnReLogin { get; set; }

        public void DelayLogout() => DelayLogouts++;

        public void Logout() => Logouts++;

        public LinkCallBack<long> reLogin()
        {
            // With no OnReLogin set, or when it gives null, the link is a new one that stays open
            // until the test triggers it. Either way it is listed, so ReLogins.Count equals the
            // number of re-logins asked for.
            var answer = OnReLogin?.Invoke() ?? new LinkCallBack<long>(true);
            ReLogins.Add(answer);
            return answer;
        }

        public void cancelErrorEvent()
        {
        }
    }

    /// <summary>An executor whose boxes the test answers.</summary>
    internal sealed class Executor : IDisconnectionActionExecutor
    {
        public List<long> Shown { get; } = [];

        public List<LinkCallBack<bool>> Answers { get; } = [];

        public int Removals { get; private set; }

        public int Titles { get; private set; }

        /// <summary>
        /// Null by default, and then nothing is noted. A test that sets a list can read from it the
        /// order in which boxes were shown ("box") and removed ("retry").
        /// </summary>
        public List<string>? Steps { get; set; }

        public void GotoTitle() => Titles++;

        public LinkCallBack<bool> showDisconnectMsg(long errorCode)
        {
            Shown.Add(errorCode);
            Steps?.Add("box");
            var answer = new LinkCallBack<bool>(true);
            Answers.Add(answer);
            return answer;
        }

        public bool removeAllShownDisconnectMsg()
        {
            Removals++;
            Steps?.Add("retry");
            return false;
        }
    }

    /// <summary>Loading panels that record their calls.</summary>
    internal sealed class Loading : ILoading
    {
        public List<string> Calls { get; } = [];

        public void hideLoading() => Calls.Add("hide");

        public void HideLoadingProgress() => Calls.Add("hideProgress");

        public void showConnecting() => Calls.Add("connecting");

        public void ShowError(string title, string text) => Calls.Add("error " + title);
    }
}
