using Ferrum.Runtime.Web;

namespace Ferrum.Client.Net;

/// <summary>The download-progress display that the HTTP helpers feed; the asset layer implements it.</summary>
/// <remarks>Main thread only.</remarks>
public interface ILiveDownloadProgress
{
    /// <summary>The answer's "Content-Length" of <paramref name="webreq"/>, or 0 when it is missing or does not parse.</summary>
    long getWebReqSize(HttpOp webreq);

    /// <summary>Registers a download of <paramref name="total"/> bytes, <paramref name="done"/> of them done, shown as <paramref name="label"/>.</summary>
    ILiveDownloadUnit AddData(long done, long total, string label);
}

/// <summary>One download shown by the <see cref="ILiveDownloadProgress"/> display.</summary>
public interface ILiveDownloadUnit
{
    /// <summary>Sets the bytes done to <paramref name="fraction"/> (clamped to 0..1) of the total.</summary>
    void UpdateDataByPercent01(float fraction);
}
