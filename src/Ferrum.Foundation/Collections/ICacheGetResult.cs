namespace Ferrum.Foundation.Collections;

/// <summary>A load result that tells whether the load succeeded; caches store only successful results.</summary>
public interface ICacheGetResult
{
    /// <summary>Whether the load succeeded.</summary>
    bool isSuccess { get; }
}
