/// <summary>
/// Turns the progress of several weighted sub-tasks into one share of the whole: the finished tasks' weight plus
/// the running task's share of its weight. −1 (−100 in the percentage form) means "no update".
/// </summary>
/// <remarks>
/// A running task heavier than 1 whose weight is not above the finished share answers −1, which the loading
/// manager ignores; callers rely on that answer as it is.
/// </remarks>
public class MultiTaskLoadingProgress
{
    /// <summary>The sum of all task weights.</summary>
    public float totalTask;

    /// <summary>The weight of the finished tasks.</summary>
    public float taskFinished;

    /// <summary>A combiner of tasks whose weights sum to <paramref name="totalTask"/>.</summary>
    public MultiTaskLoadingProgress(float totalTask)
    {
        this.totalTask = totalTask;
    }

    /// <summary>Marks a task of <paramref name="weight"/> finished.</summary>
    public virtual void addStep(float weight) => taskFinished += weight;

    /// <summary>The combined share (0..1) for a running task at <paramref name="now"/> percent.</summary>
    public virtual float getCombinedProgress100_1(float now, float weight) => getCombinedProgress1_1(now / 100f, weight);

    /// <summary>The combined share (0..1) for a running task at <paramref name="nowSubProgress"/> (0..1) of <paramref name="weight"/>; −1 for no update.</summary>
    public virtual float getCombinedProgress1_1(float nowSubProgress, float weight)
    {
        float finished = taskFinished / totalTask;
        if (weight > 1f && finished >= weight / totalTask)
        {
            return -1f;
        }

        return Math.Clamp(finished + (Math.Clamp(nowSubProgress, 0f, 1f) * weight / totalTask), 0f, 1f);
    }

    /// <summary>The combined percentage (0..100); −100 for no update.</summary>
    public virtual float getCombinedProgress1_100(float now, float weight) => 100f * getCombinedProgress1_1(now, weight);
}

/// <summary>A combiner of steps with one weight each, taken in order; a running step never quite reaches its end.</summary>
public class MultiTaskWeightLoadingProgress : MultiTaskLoadingProgress
{
    /// <summary>One weight per step.</summary>
    public List<float> taskWeightList;

    /// <summary>The index of the running step.</summary>
    public int nstep;

    /// <summary>A combiner of the steps weighted by <paramref name="weights"/>.</summary>
    public MultiTaskWeightLoadingProgress(List<float> weights)
        : base(weights?.Sum() ?? throw new ArgumentNullException(nameof(weights)))
    {
        taskWeightList = weights;
    }

    /// <summary>Finishes the running step and moves on by <paramref name="weight"/> steps (truncated).</summary>
    public override void addStep(float weight)
    {
        float w = WeightAt(nstep);
        nstep += (int)weight;
        taskFinished += w;
    }

    /// <summary>The combined share with the running step's weight × 0.99; <paramref name="weight"/> is not used.</summary>
    public override float getCombinedProgress1_1(float nowSubProgress, float weight) =>
        base.getCombinedProgress1_1(nowSubProgress, WeightAt(nstep) * 0.99f);

    /// <summary>Replaces the weights; the total stays.</summary>
    public void changeWeightList(List<float> list) => taskWeightList = list ?? throw new ArgumentNullException(nameof(list));

    // Past the last step nothing more is added.
    private float WeightAt(int step) => step >= 0 && step < taskWeightList.Count ? taskWeightList[step] : 0f;
}
