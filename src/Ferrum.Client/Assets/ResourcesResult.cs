using Ferrum.Foundation.Collections;
using Ferrum.Runtime.Logging;

namespace Ferrum.Client.Assets;

/// <summary>The answer of every single-asset load: success, payload and the coordinates of the attempt.</summary>
public interface IResourcesResult : ICacheGetResult
{
    /// <summary>Whether the load succeeded.</summary>
    new bool isSuccess { get; set; }

    /// <summary>The payload as a <typeparamref name="U"/>, or null (an error is logged when the payload is of another type).</summary>
    U? getRes<U>()
        where U : class;

    /// <summary>Stores <paramref name="obj"/> as the payload when it is of the declared type; otherwise the payload becomes null.</summary>
    void setRes(object? obj);

    /// <summary>The failure text.</summary>
    string? err { get; set; }

    /// <summary>The path given to the resource loader.</summary>
    string? path { get; set; }

    /// <summary>The bundle name given with it.</summary>
    string? bundleName { get; set; }

    /// <summary>Where the payload was really found.</summary>
    string? OriginPath { get; set; }

    /// <summary>A retry cannot help.</summary>
    bool canNotBeRetry { get; set; }

    /// <summary>The payload came out of a bundle.</summary>
    bool isFromBundle { get; set; }
}

/// <summary>
/// A load result whose declared payload type is a run-time descriptor; the resource loader makes these, since
/// its callers name the wanted type only at run time. <see cref="ResourcesResult{T}"/> is the typed view.
/// </summary>
public class ResourcesResultCore : IResourcesResult
{
    internal const string CannotCastText = " cannnot cast to";
    internal const string MismatchText = "obj type mismatch:";

    /// <summary>The payload, of <see cref="ResType"/> or null.</summary>
    protected object? res;

    /// <summary>An empty, failed result declaring <paramref name="resType"/>.</summary>
    public ResourcesResultCore(Type resType)
    {
        ArgumentNullException.ThrowIfNull(resType);
        ResType = resType;
    }

    /// <summary>The declared payload type.</summary>
    public Type ResType { get; }

    /// <inheritdoc/>
    public bool isSuccess { get; set; }

    /// <inheritdoc/>
    public string? err { get; set; }

    /// <inheritdoc/>
    public string? path { get; set; }

    /// <inheritdoc/>
    public string? bundleName { get; set; }

    /// <inheritdoc/>
    public string? OriginPath { get; set; }

    /// <inheritdoc/>
    public bool canNotBeRetry { get; set; }

    /// <inheritdoc/>
    public bool isFromBundle { get; set; }

    /// <summary>The payload, untyped.</summary>
    public object? RawRes => res;

    /// <inheritdoc/>
    public U? getRes<U>()
        where U : class
    {
        if (res is null)
        {
            return null;
        }

        if (res is U wanted)
        {
            return wanted;
        }

        Log.Error(bundleName + "|" + path + "|" + res.GetType().Name + CannotCastText + typeof(U).Name);
        return null;
    }

    /// <inheritdoc/>
    public void setRes(object? obj)
    {
        if (obj is not null && ResType.IsInstanceOfType(obj))
        {
            res = obj;
            return;
        }

        res = null;
        if (obj is not null)
        {
            Log.Error(MismatchText + obj.GetType().Name + "|" + ResType.Name);
        }
    }

    /// <summary>"" when the load succeeded, else "load resource fail:" with bundle name, path and error text.</summary>
    public string getErrMessage() => isSuccess ? string.Empty : "load resource fail:" + bundleName + "|" + path + "|" + err;
}

/// <summary>A load result typed by its payload <typeparamref name="T"/>, as the facade hands it to its callers.</summary>
/// <typeparam name="T">The declared payload type: an asset, a scene object, a string or bytes.</typeparam>
public sealed class ResourcesResult<T> : ResourcesResultCore
    where T : class
{
    /// <summary>An empty, failed result.</summary>
    public ResourcesResult()
        : base(typeof(T))
    {
    }

    /// <summary>A result with its flag and payload, nothing else set.</summary>
    public ResourcesResult(bool isSuccess, T? res)
        : base(typeof(T))
    {
        this.isSuccess = isSuccess;
        this.res = res;
    }

    /// <summary>The payload.</summary>
    public T? Res
    {
        get => (T?)res;
        set => res = value;
    }

    /// <summary>
    /// Fills this result from <paramref name="o"/>: a payload that is not a <typeparamref name="T"/> makes a
    /// failure, except for a scene bundle, which has none; answers this result.
    /// </summary>
    public ResourcesResult<T> fromIResourcesResult(IResourcesResult o)
    {
        ArgumentNullException.ThrowIfNull(o);
        isSuccess = o.isSuccess;
        res = o.getRes<T>();
        if (res is null && o.OriginPath != DorvaResourcesLoader.SceneBundleOrigin)
        {
            isSuccess = false;
        }

        err = o.err;
        path = o.path;
        bundleName = o.bundleName;
        OriginPath = o.OriginPath;
        canNotBeRetry = o.canNotBeRetry;
        isFromBundle = o.isFromBundle;
        return this;
    }
}

/// <summary>Makes results whose payload type is known only at run time.</summary>
public static class ResourcesResult
{
    /// <summary>An empty, failed result declaring <paramref name="type"/>.</summary>
    public static IResourcesResult create(Type type) => new ResourcesResultCore(type);
}
