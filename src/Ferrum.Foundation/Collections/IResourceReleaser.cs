using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Collections;

/// <summary>A usage handle: the owner of a set of uses, which tells when it has been released.</summary>
public interface IResourceReleaser
{
    /// <summary>The releaser's tag text.</summary>
    string? tag { get; }

    /// <summary>True once the releaser has been released.</summary>
    bool released { get; }

    /// <summary>A new chain (not once-only) that is triggered with nothing when the releaser is released; each call registers one more.</summary>
    LinkCallBack<object> GetOnReleaseCB();

    /// <summary>Chains <paramref name="releaser"/>, to be released together with this one.</summary>
    void addSubRelease(IResourceReleaser? releaser);

    /// <summary>Releases now; a second call does nothing.</summary>
    void Release();

    /// <summary>Sets the tag text.</summary>
    void setTag(string? tag);
}
