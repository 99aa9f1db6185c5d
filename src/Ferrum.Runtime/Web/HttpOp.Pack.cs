using Ferrum.Runtime.Hosting;
using Ferrum.Runtime.Packs;

namespace Ferrum.Runtime.Web;

/// <summary>Pack requests: served from the pack cache when the version is there and passes its checks, else fetched, checked and stored.</summary>
public sealed partial class HttpOp
{
    private PackCacheSet? packCache;
    private PackLimits packLimits = PackLimits.Default;

    /// <summary>Takes the owner's pack cache and caps for this request.</summary>
    private void UsePackCache(RuntimeHost owner)
    {
        packCache = PackCache.For(owner);
        packLimits = owner.Options.PackLimits;
    }

    /// <summary>
    /// The cached pack, checked with every entry inflated; none when it is not cached. A damaged entry is
    /// deleted with a warning, so the request downloads the pack again.
    /// </summary>
    private PackHandle? CheckedFromCache((string Name, UInt128 Version) wanted)
    {
        string entry = packCache!.EntryPath(wanted.Name, wanted.Version);
        if (!packCache.IsCached(wanted.Name, wanted.Version))
        {
            return null;
        }

        try
        {
            Check(entry, wanted).Dispose();
            return new PackHandle(wanted.Name, wanted.Version, Url, entry);
        }
        catch (PackRefusedException e)
        {
            Logging.Log.Warning("cached pack " + wanted.Name + " damaged, downloading it again: " + e.Message);
            packCache.Drop(entry);
            return null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// A local pack is checked where it lies and never cached; a download goes to a temporary file in the
    /// cache, is checked there and moved into place. A failed check ends the request "pack refused: " + the check.
    /// </summary>
    private async Task<Result> FetchPackAsync(IHttpTransport transport, string? streaming, (string Name, UInt128 Version) wanted, CancellationToken token)
    {
        try
        {
            if (LocalFile(streaming) is { } local)
            {
                long length = new FileInfo(local).Exists ? new FileInfo(local).Length : throw new FileNotFoundException($"no pack at {local}", local);
                Interlocked.Exchange(ref expected, length);
                Check(local, wanted).Dispose();
                Interlocked.Exchange(ref received, length);
                return new Result(200, [], null, new PackHandle(wanted.Name, wanted.Version, Url, local));
            }

            if (CheckedFromCache(wanted) is { } cached)
            {
                return new Result(200, [], null, cached);
            }

            using var response = await SendRequestAsync(transport, token).ConfigureAwait(false);
            if ((int)response.StatusCode >= 400)
            {
                return new Result((int)response.StatusCode, [], null);
            }

            if (response.Content.Headers.ContentLength > packLimits.MaxBytes)
            {
                throw new PackRefusedException($"the pack is larger than {packLimits.MaxBytes} bytes");
            }

            string part = packCache!.NewPartFile(wanted.Name);
            try
            {
                await using (var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
                await using (var file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
                {
                    await CopyCappedAsync(body, file, token).ConfigureAwait(false);
                }

                string entry;
                using (var archive = Check(part, wanted))
                {
                    entry = packCache.Store(wanted.Name, wanted.Version, part, archive);
                }

                return new Result((int)response.StatusCode, [], null, new PackHandle(wanted.Name, wanted.Version, Url, entry));
            }
            finally
            {
                packCache.TryDelete(part);
            }
        }
        catch (PackRefusedException e)
        {
            return Result.Failed(e.Message);
        }
    }

    /// <summary>Opens and checks the pack file, inflating every entry; the caller disposes the archive.</summary>
    private PackArchive Check(string path, (string Name, UInt128 Version) wanted)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 81920);
        var archive = PackArchive.Open(stream, wanted.Name, wanted.Version, packLimits);
        try
        {
            archive.VerifyAll();
            return archive;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Copies the body, stopping once it passes the pack size cap whether or not a length was sent.</summary>
    private async Task CopyCappedAsync(Stream body, Stream file, CancellationToken token)
    {
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > packLimits.MaxBytes)
            {
                throw new PackRefusedException($"the pack is larger than {packLimits.MaxBytes} bytes");
            }

            await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
            Interlocked.Add(ref received, n);
        }
    }
}
