using Ferrum.Client.Ui;
using Ferrum.Foundation.Async;

namespace Ferrum.Client.Tests.Platform;

/// <summary>A box display that keeps every box asked for; the test closes them by hand.</summary>
internal sealed class BoxCapture : IMessageBoxManager
{
    public List<(MessageBoxManager.MessageBoxPara Para, LinkCallBack<bool> Answer)> Boxes { get; } = [];

    public static BoxCapture Install()
    {
        var boxes = new BoxCapture();
        MessageBoxManager.Boxes = boxes;
        return boxes;
    }

    public LinkCallBack<bool> ShowMsgbox(MessageBoxManager.MessageBoxPara? para)
    {
        var answer = new LinkCallBack<bool>(true);
        Boxes.Add((para!, answer));
        return answer;
    }

    public LinkCallBack<bool> ShowMsgbox(string contentText) => ShowMsgbox(new MessageBoxManager.MessageBoxPara { contentText = contentText });

    public bool RemoveMsgbox(MessageBoxManager.MessageBoxPara para) => Boxes.RemoveAll(b => ReferenceEquals(b.Para, para)) > 0;

    /// <summary>The player closes box <paramref name="index"/> with its confirm button: its action runs, then its answer.</summary>
    public void Confirm(int index)
    {
        var (para, answer) = Boxes[index];
        para.confirmAction?.Invoke();
        answer.Trigger(true);
    }
}
