using Ferrum.Foundation.Async;
using Ferrum.Runtime.Logging;
using Ferrum.Runtime.Threading;

namespace Ferrum.Foundation.Collections;

/// <summary>
/// Reusable objects made by an asynchronous creation callback: handed out free ones first, made
/// on demand, or booked until one comes back. Only the remove action disposes of the pool's objects,
/// at <see cref="reset"/>.
/// </summary>
/// <remarks>
/// Main thread only; nothing is locked. The owner resets the pool when done with it. A pool dropped
/// while initialised hands its remove actions to the main thread: the finaliser itself touches no object.
/// </remarks>
/// <typeparam name="T">The pooled object.</typeparam>
public sealed class ObjectPool<T>
    where T : notnull
{
    internal const string InitedText = "Pool inited";
    internal const string ResetText = "ObjectPool: used after reset, it creates nothing";

    private readonly Queue<T> allAvailableInPool = new();
    private readonly HashSet<T> allNotAvailableInPool = [];
    private readonly HashSet<T> allPool = [];
    private bool inited;
    private Func<LinkCallBack<T>>? m_createCB;
    private Action<T>? m_onRemoveDo;
    private readonly Queue<LinkCallBack<T>> m_bookingReq = new();
    private readonly IMainThreadQueue? mainThread;

    /// <summary>Makes an empty pool.</summary>
    /// <param name="createCB">Creates one object and answers its chain.</param>
    /// <param name="onRemoveDo">Disposes of one object at reset.</param>
    public ObjectPool(Func<LinkCallBack<T>> createCB, Action<T>? onRemoveDo)
    {
        ArgumentNullException.ThrowIfNull(createCB);
        m_createCB = createCB;
        m_onRemoveDo = onRemoveDo;
        mainThread = MainThreadHandOff.QueueOrNone();
    }

    /// <summary>Finalises a pool that was never reset: its remove actions are posted to the main thread.</summary>
    ~ObjectPool()
    {
        if (!inited || m_onRemoveDo is null || allPool.Count == 0)
        {
            return;
        }

        var remove = m_onRemoveDo;
        var objects = allPool.ToArray();
        try
        {
            if (mainThread is null)
            {
                Log.Warning("ObjectPool dropped without reset and without a main thread: its objects were not removed");
                return;
            }

            mainThread.Post(() =>
            {
                foreach (var obj in objects)
                {
                    remove(obj);
                }
            });
        }
        catch (Exception e)
        {
            // Nothing may escape a finaliser.
            Log.Warning("ObjectPool dropped without reset: removal not handed to the main thread: " + e.Message);
        }
    }

    /// <summary>
    /// Creates <paramref name="objCnt"/> objects; answers a chain that fires with the empty value when
    /// all of them are free. Refused with an error on an initialised pool.
    /// </summary>
    public LinkCallBack<object> initPool(int objCnt)
    {
        if (inited)
        {
            Log.Error(InitedText);
            return LinkCallBack<object>.DirectExec(null!);
        }

        if (m_createCB is not { } create)
        {
            Log.Error(ResetText);
            return LinkCallBack<object>.DirectExec(null!);
        }

        inited = true;
        var made = new List<T>();
        var join = new GroupedLinkCallback();
        for (var i = 0; i < objCnt; i++)
        {
            join.AddCB(create().Select(obj =>
            {
                allPool.Add(obj);
                made.Add(obj);
                return obj;
            }));
        }

        return join.FinishAddCB().Select<object>(_ =>
        {
            foreach (var obj in made)
            {
                MakeFree(obj);
            }

            return null!;
        });
    }

    /// <summary>
    /// A free object at once; else, with <paramref name="autoCreate"/>, a new one (not recorded);
    /// else a booking that fires when an object comes back.
    /// </summary>
    public LinkCallBack<T> RequestObj(bool autoCreate)
    {
        if (allAvailableInPool.TryDequeue(out var free))
        {
            allNotAvailableInPool.Add(free);
            return LinkCallBack<T>.DirectExec(free);
        }

        if (autoCreate)
        {
            if (m_createCB is { } create)
            {
                return create();
            }

            Log.Error(ResetText);
        }

        var booking = new LinkCallBack<T>(false);
        m_bookingReq.Enqueue(booking);
        return booking;
    }

    /// <summary>Takes an object back: it goes to the oldest booking, or joins the free queue.</summary>
    public void returnToPool(T obj)
    {
        if (m_bookingReq.TryDequeue(out var booking))
        {
            booking.Trigger(obj);
            return;
        }

        allNotAvailableInPool.Remove(obj);
        allAvailableInPool.Enqueue(obj);
    }

    /// <summary>
    /// Runs the remove action on every object the initial creation made, free or handed out, drops
    /// bookings without firing them and forgets the callbacks: a reset pool makes nothing more.
    /// </summary>
    public void reset()
    {
        inited = false;
        GC.SuppressFinalize(this);
        if (m_onRemoveDo is { } remove)
        {
            foreach (var obj in allPool)
            {
                remove(obj);
            }
        }

        allAvailableInPool.Clear();
        allNotAvailableInPool.Clear();
        allPool.Clear();
        m_bookingReq.Clear();
        m_createCB = null;
        m_onRemoveDo = null;
    }

    /// <summary>The live set of handed-out objects; the caller only reads it.</summary>
    public HashSet<T> getAllNotAvailableInPool() => allNotAvailableInPool;

    private void MakeFree(T obj)
    {
        // Requests booked while the first objects were still being made are served first.
        if (m_bookingReq.TryDequeue(out var booking))
        {
            allNotAvailableInPool.Add(obj);
            booking.Trigger(obj);
            return;
        }

        allAvailableInPool.Enqueue(obj);
    }
}
