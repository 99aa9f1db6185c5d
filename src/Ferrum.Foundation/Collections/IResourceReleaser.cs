using Ferrum.Foundation.Async;

namespace Ferrum.Foundation.Collections;

/// <summary>A usage handle: the owner of a set of uses, which tells when it has been released.</summary>
public interface IResourceReleaser
{
    /// <summary>A new chain (not once-only) that is triggered with nothing when the releaser is released; each call registers one more.</summary>
    LinkCallBack<object> GetOnReleaseCB();
}
