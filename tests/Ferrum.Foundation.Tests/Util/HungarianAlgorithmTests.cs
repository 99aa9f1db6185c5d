/*
 * Checks the assignment solver, which gives each row a different column at the lowest total cost
 * and answers with the column chosen for each row. Random matrices are compared with an exhaustive
 * search that is simple enough to act as the reference. Fixed matrices cover costs of very
 * different size, negative costs and an empty matrix. Input with more rows than columns, or with a
 * cost that is not finite, must throw.
 */
using Ferrum.Foundation.Util;

namespace Ferrum.Foundation.Tests.Util;

public sealed class HungarianAlgorithmTests
{
    /// <summary>
    /// Gives each shape from 1 by 1 to 8 by 8 with no more rows than columns, 36 in all. Columns
    /// stay below 31, so each shape has its own seed, such as 65 for 2 by 3, and a failing case can
    /// be repeated.
    /// </summary>
    public static TheoryData<int, int, int> Shapes()
    {
        var data = new TheoryData<int, int, int>();
        for (int rows = 1; rows <= 8; rows++)
        {
            for (int columns = rows; columns <= 8; columns++)
            {
                data.Add(rows, columns, (rows * 31) + columns);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Solve_RandomMatrices_MatchesBruteForce(int rows, int columns, int seed)
    {
        var random = new Random(seed);
        for (int trial = 0; trial < 12; trial++)
        {
            var costs = new float[rows, columns];
            for (int i = 0; i < rows; i++)
            {
                for (int j = 0; j < columns; j++)
                {
                    // A third of the trials use a few small integers, so that ties abound.
                    costs[i, j] = trial % 3 == 0 ? random.Next(4) : (float)(random.NextDouble() * 100.0);
                }
            }

            var assignment = HungarianAlgorithm.Solve(costs);

            Assert.Equal(rows, assignment.Length);
            Assert.Equal(rows, assignment.Distinct().Count());
            Assert.All(assignment, c => Assert.InRange(c, 0, columns - 1));
            // Totals are compared and not the assignments, since ties allow several equally good
            // answers.
            Assert.Equal(BruteForceMinimum(costs), Total(costs, assignment), 1e-6);
        }
    }

    [Fact]
    public void Solve_HugeCostsBesideSmallOnes_KeepsTheirOrder()
    {
        float[,] costs =
        {
            { 1e15f, 1f, 1e15f },
            { 1e15f, 1e15f, 2f },
            { 3f, 1e15f, 1e15f },
        };

        // The best total is 1 + 2 + 3 = 6. Near 1e15 neighbouring floats lie about 67 million
        // apart, so sums kept in single precision would lose the small costs.
        Assert.Equal([1, 2, 0], HungarianAlgorithm.Solve(costs));
    }

    [Fact]
    public void Solve_NegativeCosts_AreMinimisedToo()
    {
        float[,] costs =
        {
            { -5f, 0f },
            { -4f, -10f },
        };

        // The diagonal gives -15, the other choice -4.
        Assert.Equal([0, 1], HungarianAlgorithm.Solve(costs));
    }

    [Fact]
    public void Solve_NoRows_AnswersEmpty() => Assert.Empty(HungarianAlgorithm.Solve(new float[0, 3]));

    [Theory]
    [InlineData(3, 2, 0f)]
    [InlineData(2, 2, float.NaN)]
    [InlineData(2, 2, float.PositiveInfinity)]
    public void Solve_BadMatrix_Throws(int rows, int columns, float poison)
    {
        var costs = new float[rows, columns];
        // The first row of data fails by its shape alone, with all costs zero. The others have a
        // valid shape and one bad cost.
        costs[0, 0] = poison;

        Assert.Throws<ArgumentException>(() => HungarianAlgorithm.Solve(costs));
    }

    private static double Total(float[,] costs, int[] assignment) =>
        assignment.Select((column, row) => (double)costs[row, column]).Sum();

    /// <summary>
    /// Tries each way to give the rows different columns and keeps the lowest sum. At 8 by 8 that
    /// is 40,320 complete assignments, so larger shapes would soon become slow. No branch is cut
    /// short, which keeps the search right for negative costs too.
    /// </summary>
    private static double BruteForceMinimum(float[,] costs)
    {
        int rows = costs.GetLength(0);
        int columns = costs.GetLength(1);
        var used = new bool[columns];
        double best = double.PositiveInfinity;

        void Visit(int row, double sum)
        {
            if (row == rows)
            {
                best = Math.Min(best, sum);
                return;
            }

            for (int j = 0; j < columns; j++)
            {
                if (!used[j])
                {
                    used[j] = true;
                    Visit(row + 1, sum + costs[row, j]);
                    // Freeing the column again lets the next choice for this row, and the rows
                    // above, start from the same state.
                    used[j] = false;
                }
            }
        }

        Visit(0, 0);
        return best;
    }
}
