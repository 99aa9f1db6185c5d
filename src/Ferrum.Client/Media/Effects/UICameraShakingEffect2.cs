using System.Numerics;
using Ferrum.Foundation.Util;
using Ferrum.Runtime.Objects;
using Ferrum.Runtime.Platform;
using Ferrum.Runtime.Templates;
using Ferrum.Runtime.Timing;

namespace Ferrum.Client.Media.Effects;

/// <summary>One shake request: its strength, jitter share, end time and decay per frame.</summary>
/// <remarks>The battle copies it through JSON, so every member is a public field.</remarks>
[TemplateRecord]
public sealed class UICameraShakingEffect2Data
{
    /// <summary>The magnitude, in offset units.</summary>
    public float shakeMag = 0.2f;

    /// <summary>The share of the magnitude used for the random jitter term.</summary>
    public float variance = 0.1f;

    /// <summary>The absolute end time on the shaker's clock once added (the battle gives a duration in seconds).</summary>
    public float shakeEndTime;

    /// <summary>The fraction of the magnitude lost each frame.</summary>
    public float resistance = 0.06f;
}

/// <summary>
/// Shakes its object by rewriting its local position every frame while timed shake entries are active;
/// overlapping entries combine into one global state whose magnitude grows with the number of entries.
/// </summary>
/// <remarks>
/// Main thread only. Every live shaker is registered per runtime host in <see cref="myobjs"/>; the first one
/// drives them all with its own <see cref="timeGetter"/>, and a driver without a clock moves nothing and lets
/// no entry expire. The step allocates nothing.
/// </remarks>
public sealed class UICameraShakingEffect2 : Component
{
    private static readonly HostScoped<List<UICameraShakingEffect2>> Registry = new(static _ => []);

    /// <summary>The active entries, in the order added, with their end times.</summary>
    public List<(UICameraShakingEffect2Data Data, float EndTime)> expList = [];

    /// <summary>The global state: current magnitude, variance and resistance.</summary>
    public UICameraShakingEffect2Data gbData = new();

    /// <summary>Whether the rest position after a shake is the zero vector instead of <see cref="mycenter"/>.</summary>
    public bool Fixed;

    /// <summary>The horizontal and vertical scale of the offset.</summary>
    public Vector2 RightUpScale = new(1f, 0.4f);

    /// <summary>The factor of the main (sign) term.</summary>
    public float shakeMagAmplify = 3f;

    /// <summary>The extra vibration factor for many entries.</summary>
    public float exVirbrateF = 2f;

    /// <summary>The centre of the shake: the local position captured at creation.</summary>
    public Vector3 mycenter;

    /// <summary>The earliest end time among the entries.</summary>
    public float nextRemoveTime;

    /// <summary>Debug switch: adds <see cref="DB_ShakeData"/> on the next frame, on a fresh scaled clock.</summary>
    public bool DB_Shake;

    /// <summary>The debug entry.</summary>
    public UICameraShakingEffect2Data DB_ShakeData = new();

    /// <summary>Debug switch: stops on the next frame.</summary>
    public bool DB_StopShake;

    /// <summary>The number of active entries after the last step.</summary>
    public int shaking;

    /// <summary>The clock of the end times; the battle gives its clock in milliseconds.</summary>
    public ITimeGetter? timeGetter;

    /// <summary>The placement that is moved: the component's own.</summary>
    public Placement? camera;

    /// <summary>The source of the jitter terms, re-seeded at the start of each burst.</summary>
    public Random? myRnd;

    /// <summary>Every live shaker of the current host, in registration order.</summary>
    public static IReadOnlyList<UICameraShakingEffect2> myobjs => Registry.Current ?? [];

    /// <summary>Sets every registered shaker's centre to (<paramref name="cen"/>, 0, 0).</summary>
    /// <returns>Whether any registered shaker has active entries.</returns>
    public static bool resetCenter(float cen)
    {
        bool any = false;
        foreach (var shaker in myobjs)
        {
            shaker.mycenter = new Vector3(cen, 0f, 0f);
            any |= shaker.expList.Count > 0;
        }

        return any;
    }

    /// <summary>Adds an entry ending at the data's <see cref="UICameraShakingEffect2Data.shakeEndTime"/>; the first entry of a burst re-seeds the jitter with <paramref name="p_seed"/>.</summary>
    public void addShake(UICameraShakingEffect2Data data, int p_seed)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (expList.Count == 0)
        {
            camera = Placement;
            myRnd = new Random(p_seed);
        }

        expList.Add((data, data.shakeEndTime));
        updateGB();
    }

    /// <summary>Drops every entry and puts the object back at rest; nothing happens while idle.</summary>
    public void stopShake()
    {
        if (expList.Count == 0)
        {
            return;
        }

        expList.Clear();
        updateGB();
        PutAtRest();
    }

    /// <summary>Takes the own placement as <see cref="camera"/> and its local position as <see cref="mycenter"/>.</summary>
    public void grabShakeCenter()
    {
        camera = Placement;
        mycenter = camera.LocalPosition;
    }

    /// <summary>Takes the own placement as <see cref="camera"/>.</summary>
    public void doFirstShake() => camera = Placement;

    /// <summary>Recomputes the global state from the entries: the smallest resistance and end time, the largest magnitude and variance.</summary>
    public void updateGB()
    {
        if (expList.Count == 0)
        {
            gbData.resistance = 0f;
            gbData.shakeMag = 0f;
            gbData.variance = 0f;
            nextRemoveTime = 0f;
            return;
        }

        var first = expList[0];
        float resistance = first.Data.resistance, mag = first.Data.shakeMag, variance = first.Data.variance, end = first.EndTime;
        for (int i = 1; i < expList.Count; i++)
        {
            var (data, endTime) = expList[i];
            resistance = MathF.Min(resistance, data.resistance);
            mag = MathF.Max(mag, data.shakeMag);
            variance = MathF.Max(variance, data.variance);
            end = MathF.Min(end, endTime);
        }

        gbData.resistance = resistance;
        gbData.shakeMag = mag;
        gbData.variance = variance;
        nextRemoveTime = end;
    }

    /// <summary>One step of this shaker at clock time <paramref name="time"/>: decay, offset, expiry.</summary>
    public void ConcentrateShake(double time)
    {
        int n = expList.Count;
        if (n > 0)
        {
            float t = Math.Clamp(gbData.resistance, 0f, 1f);
            gbData.shakeMag += (0f - gbData.shakeMag) * t;
            float m = gbData.shakeMag * (1f + (exVirbrateF * MathF.Max(0f, 2f * ((n / (n + 1f)) - 0.5f))));
            myRnd ??= new Random(ClockSeed());
            float r1 = (float)myRnd.NextDouble();
            float r2 = (float)myRnd.NextDouble();
            float s1 = Sign(SharedRandom.Float(-1f, 1f));
            float s2 = Sign(SharedRandom.Float(-1f, 1f));
            var right = Vector3.UnitX;
            var up = Vector3.UnitY;
            var target = camera ?? Placement;
            target.LocalPosition = mycenter
                + (right * (m * s1 * RightUpScale.X * shakeMagAmplify))
                + (right * (((2f * r1) - 1f) * m * gbData.variance * RightUpScale.X))
                + (up * (m * s2 * RightUpScale.Y * shakeMagAmplify))
                + (up * (((2f * r2) - 1f) * m * gbData.variance * RightUpScale.Y));

            if (time >= nextRemoveTime)
            {
                RemoveExpired(time);
                updateGB();
                if (expList.Count == 0)
                {
                    PutAtRest();
                }
            }
        }

        shaking = expList.Count;
    }

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        myRnd = new Random(ClockSeed());
        Registry.Current?.Add(this);
        grabShakeCenter();
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => Registry.Current?.Remove(this);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (DB_Shake)
        {
            timeGetter = new DorvaTimeGetter(0f);
            DB_Shake = false;
            addShake(DB_ShakeData, 0);
        }

        if (DB_StopShake)
        {
            DB_StopShake = false;
            stopShake();
        }

        var all = myobjs;
        if (all.Count == 0 || !ReferenceEquals(all[0], this) || timeGetter is null)
        {
            return;
        }

        double time = timeGetter.Now();
        for (int i = 0; i < all.Count; i++)
        {
            all[i].ConcentrateShake(time);
        }
    }

    // The default seed only has to differ between runs; a burst re-seeds with its own.
    private static int ClockSeed() => unchecked((int)WallClock.UtcNow.Ticks);

    private static float Sign(float draw) => draw >= 0f ? 1f : -1f;

    private void RemoveExpired(double time)
    {
        int kept = 0;
        for (int i = 0; i < expList.Count; i++)
        {
            if (!(expList[i].EndTime <= time))
            {
                expList[kept++] = expList[i];
            }
        }

        expList.RemoveRange(kept, expList.Count - kept);
    }

    private void PutAtRest() => (camera ?? Placement).LocalPosition = Fixed ? Vector3.Zero : mycenter;
}
