namespace Ferrum.Foundation.Util;

/// <summary>
/// The assignment problem by the Hungarian (Kuhn-Munkres) method: gives every row of a cost matrix a
/// distinct column so that the sum of the chosen costs is least.
/// </summary>
/// <remarks>
/// Shortest augmenting paths over row and column potentials, O(rows² × columns). The rows are reduced
/// by their minimum first; a reduced cost within <see cref="ZeroTolerance"/> of zero counts as zero.
/// Sums run in double precision, so costs as far apart as 1e15 and 1 keep their order. Which of several
/// equally cheap assignments comes out is not specified. Pure; safe from any thread.
/// </remarks>
public static class HungarianAlgorithm
{
    /// <summary>Reduced costs of smaller magnitude count as zero.</summary>
    public const double ZeroTolerance = 1e-10;

    /// <summary>The column chosen for each row of <paramref name="costs"/> (rows by columns).</summary>
    /// <exception cref="ArgumentException">There are more rows than columns, or a cost is not finite.</exception>
    public static int[] Solve(float[,] costs)
    {
        ArgumentNullException.ThrowIfNull(costs);
        int rows = costs.GetLength(0);
        int columns = costs.GetLength(1);
        if (rows > columns)
        {
            throw new ArgumentException($"{rows} rows cannot take distinct columns of {columns}", nameof(costs));
        }

        foreach (var c in costs)
        {
            if (!float.IsFinite(c))
            {
                throw new ArgumentException($"the cost {c} is not finite", nameof(costs));
            }
        }

        if (rows == 0)
        {
            return [];
        }

        // Index 0 of the column arrays is the virtual column that each new row's path starts from;
        // rows are numbered from 1 so that 0 can mean "no row".
        var rowPotential = new double[rows + 1];
        var columnPotential = new double[columns + 1];
        var rowOfColumn = new int[columns + 1];
        var previousColumn = new int[columns + 1];
        var slack = new double[columns + 1];
        var visited = new bool[columns + 1];

        for (int i = 1; i <= rows; i++)
        {
            double min = costs[i - 1, 0];
            for (int j = 1; j < columns; j++)
            {
                min = Math.Min(min, costs[i - 1, j]);
            }

            rowPotential[i] = min;
        }

        for (int i = 1; i <= rows; i++)
        {
            rowOfColumn[0] = i;
            int column = 0;
            Array.Fill(slack, double.PositiveInfinity);
            Array.Clear(visited);
            do
            {
                visited[column] = true;
                int row = rowOfColumn[column];
                double delta = double.PositiveInfinity;
                int next = 0;
                for (int j = 1; j <= columns; j++)
                {
                    if (visited[j])
                    {
                        continue;
                    }

                    double reduced = costs[row - 1, j - 1] - rowPotential[row] - columnPotential[j];
                    if (Math.Abs(reduced) < ZeroTolerance)
                    {
                        reduced = 0;
                    }

                    if (reduced < slack[j])
                    {
                        slack[j] = reduced;
                        previousColumn[j] = column;
                    }

                    if (slack[j] < delta)
                    {
                        delta = slack[j];
                        next = j;
                    }
                }

                for (int j = 0; j <= columns; j++)
                {
                    if (visited[j])
                    {
                        rowPotential[rowOfColumn[j]] += delta;
                        columnPotential[j] -= delta;
                    }
                    else
                    {
                        slack[j] -= delta;
                    }
                }

                column = next;
            }
            while (rowOfColumn[column] != 0);

            // Flip the path back to the virtual column.
            do
            {
                int prior = previousColumn[column];
                rowOfColumn[column] = rowOfColumn[prior];
                column = prior;
            }
            while (column != 0);
        }

        var assignment = new int[rows];
        for (int j = 1; j <= columns; j++)
        {
            if (rowOfColumn[j] != 0)
            {
                assignment[rowOfColumn[j] - 1] = j - 1;
            }
        }

        return assignment;
    }
}
