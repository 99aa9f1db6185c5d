using Ferrum.Runtime.Logging;

namespace Ferrum.Foundation.Util;

/// <summary>
/// 64-bit perceptual hashes of a picture: average (<see cref="aHash"/>), cosine transform
/// (<see cref="pHash"/>), difference (<see cref="dHash"/>) and gradient (<see cref="gHash"/>),
/// with the steps they are built from.
/// </summary>
/// <remarks>
/// A grey matrix holds one row per pixel row (row 0 = y 0) and one column per pixel column; each
/// value is the blue channel of the greyscaled pixel times 256. Bit k of a hash is bit k of its
/// array of bits. The hashes work on copies and never change the picture they are given.
/// Callable from any thread on pictures that nobody writes meanwhile.
/// </remarks>
public static class ImageHashing
{
    private const double Sqrt1Over2 = 0.7071067811865475;

    // Below this many output pixels a resize is cheaper on the calling thread than spread over workers.
    private const int ParallelResizePixels = 1 << 16;

    /// <summary>Average hash: 8 by 8, grey, each bit set when its value is at least the mean.</summary>
    public static ulong aHash(PixelImage img)
    {
        if (!CheckImage(img, nameof(aHash)))
        {
            return 0;
        }

        return Hash(SetOfBits1(GreyMatrix(img, 8, 8)));
    }

    /// <summary>Perceptual hash: the mean test over the low 8 by 8 frequencies of a 32 by 32 cosine transform.</summary>
    public static ulong pHash(PixelImage img)
    {
        if (!CheckImage(img, nameof(pHash)))
        {
            return 0;
        }

        return Hash(SetOfBits1(Reduce(DCT(GreyMatrix(img, 32, 32)), 8)));
    }

    /// <summary>Difference hash: 9 by 8, bit (row × 8 + j) set when column j + 1 is brighter than column j.</summary>
    public static ulong dHash(PixelImage img)
    {
        if (!CheckImage(img, nameof(dHash)))
        {
            return 0;
        }

        return Hash(SetOfBitsDHash(differenceMatrix(GreyMatrix(img, 9, 8))));
    }

    /// <summary>Gradient hash: 32 by 32, the falls between neighbouring column sums and row sums.</summary>
    public static ulong gHash(PixelImage img)
    {
        if (!CheckImage(img, nameof(gHash)))
        {
            return 0;
        }

        return Hash(SetOfBitsGHash(GreyMatrix(img, 32, 32)));
    }

    /// <summary>
    /// A <paramref name="w"/> by <paramref name="h"/> copy of <paramref name="imgToResize"/> with
    /// bilinear filtering, sampling at pixel centres and clamping at the edges; null for bad input.
    /// </summary>
    /// <remarks>Large outputs spread their rows over worker threads; the call returns when all are done.</remarks>
    public static PixelImage? ResizeImage(PixelImage imgToResize, int w, int h)
    {
        if (!CheckImage(imgToResize, nameof(ResizeImage)))
        {
            return null;
        }

        if (w <= 0 || h <= 0)
        {
            Log.Error($"ImageHashing.ResizeImage: bad target size {w} by {h}");
            return null;
        }

        var columns = Samples(imgToResize.Width, w);
        var rows = Samples(imgToResize.Height, h);
        var result = new PixelImage(w, h);
        var source = imgToResize;

        void ResizeRow(int y)
        {
            var src = source.Pixels;
            var dst = result.Pixels.Slice(y * w, w);
            var row = rows[y];
            var low = src.Slice(row.Low * source.Width, source.Width);
            var high = src.Slice(row.High * source.Width, source.Width);
            for (var x = 0; x < w; x++)
            {
                var column = columns[x];
                var bottom = Lerp(low[column.Low], low[column.High], column.T);
                var top = Lerp(high[column.Low], high[column.High], column.T);
                dst[x] = Lerp(bottom, top, row.T);
            }
        }

        if ((long)w * h >= ParallelResizePixels)
        {
            Parallel.For(0, h, ResizeRow);
        }
        else
        {
            for (var y = 0; y < h; y++)
            {
                ResizeRow(y);
            }
        }

        return result;
    }

    /// <summary>A copy whose every pixel is (g, g, g, alpha) with g = 0.3 red + 0.59 green + 0.11 blue.</summary>
    public static PixelImage GreyScalling(PixelImage c)
    {
        ArgumentNullException.ThrowIfNull(c);
        var grey = c.Clone();
        var pixels = grey.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            var g = (0.3f * p.R) + (0.59f * p.G) + (0.11f * p.B);
            pixels[i] = new PixelColor(g, g, g, p.A);
        }

        return grey;
    }

    /// <summary>The grey matrix of <paramref name="b"/>: [row y, column x] = blue × 256.</summary>
    public static double[,] Matrix(PixelImage b)
    {
        ArgumentNullException.ThrowIfNull(b);
        var matrix = new double[b.Height, b.Width];
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 0; x < b.Width; x++)
            {
                matrix[y, x] = (double)b.GetPixel(x, y).B * 256;
            }
        }

        return matrix;
    }

    /// <summary>Bit (row × columns + column) set when the value is at least the mean of all values.</summary>
    public static bool[] SetOfBits1(double[,] cl)
    {
        ArgumentNullException.ThrowIfNull(cl);
        int rows = cl.GetLength(0), cols = cl.GetLength(1);
        var sum = 0.0;
        foreach (var value in cl)
        {
            sum += value;
        }

        var mean = sum / (rows * cols);
        var bits = new bool[rows * cols];
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                bits[(r * cols) + c] = cl[r, c] >= mean;
            }
        }

        return bits;
    }

    /// <summary>Packs the first 64 bits: bit k of the array becomes the value 2 to the power k.</summary>
    public static ulong Hash(bool[] bits)
    {
        ArgumentNullException.ThrowIfNull(bits);
        var hash = 0UL;
        for (var k = 0; k < Math.Min(bits.Length, 64); k++)
        {
            if (bits[k])
            {
                hash |= 1UL << k;
            }
        }

        return hash;
    }

    /// <summary>
    /// The two-dimensional cosine transform of a square matrix, each coefficient rounded to the
    /// nearest integer (halves to even).
    /// </summary>
    public static double[,] DCT(double[,] matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        var n = matrix.GetLength(0);
        if (matrix.GetLength(1) != n)
        {
            throw new ArgumentException($"the cosine transform needs a square matrix, got {n} by {matrix.GetLength(1)}", nameof(matrix));
        }

        // cos(u × π × (2j + 1) / (2N)) for every frequency u and position j.
        var cosines = new double[n, n];
        for (var u = 0; u < n; u++)
        {
            for (var j = 0; j < n; j++)
            {
                cosines[u, j] = Math.Cos(u * Math.PI * ((2 * j) + 1) / (2 * n));
            }
        }

        var scale = 2.0 / n * (2.0 / n);
        var result = new double[n, n];
        for (var u = 0; u < n; u++)
        {
            for (var v = 0; v < n; v++)
            {
                var sum = 0.0;
                for (var j = 0; j < n; j++)
                {
                    var cu = cosines[u, j];
                    for (var k = 0; k < n; k++)
                    {
                        sum += matrix[j, k] * cu * cosines[v, k];
                    }
                }

                result[u, v] = Math.Round(scale * Alpha(u) * Alpha(v) * sum, MidpointRounding.ToEven);
            }
        }

        return result;
    }

    /// <summary>The cosine transform's normalising factor: the square root of one half for frequency 0, else 1.</summary>
    public static double Alpha(int u) => u == 0 ? Sqrt1Over2 : 1;

    /// <summary>The top-left <paramref name="size"/> by <paramref name="size"/> block.</summary>
    public static double[,] Reduce(double[,] matrix, int size)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        var block = new double[size, size];
        for (var r = 0; r < size; r++)
        {
            for (var c = 0; c < size; c++)
            {
                block[r, c] = matrix[r, c];
            }
        }

        return block;
    }

    /// <summary>In each row, (value at column j + 1) minus (value at column j): one column fewer.</summary>
    public static double[,] differenceMatrix(double[,] matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        int rows = matrix.GetLength(0), cols = matrix.GetLength(1) - 1;
        var diff = new double[rows, Math.Max(cols, 0)];
        for (var r = 0; r < rows; r++)
        {
            for (var j = 0; j < cols; j++)
            {
                diff[r, j] = matrix[r, j + 1] - matrix[r, j];
            }
        }

        return diff;
    }

    /// <summary>Bit (row × columns + j) set when the difference is above 0: the right neighbour is brighter.</summary>
    public static bool[] SetOfBitsDHash(double[,] diff)
    {
        ArgumentNullException.ThrowIfNull(diff);
        int rows = diff.GetLength(0), cols = diff.GetLength(1);
        var bits = new bool[rows * cols];
        for (var r = 0; r < rows; r++)
        {
            for (var j = 0; j < cols; j++)
            {
                bits[(r * cols) + j] = diff[r, j] > 0;
            }
        }

        return bits;
    }

    /// <summary>
    /// The gradient bits of an n by n matrix (n = 32 gives 64 bits): bit 2n − 1 − i when column sum
    /// i exceeds column sum i + 1 and bit n when the last column sum exceeds the first; bit n − 1 − i
    /// and bit 0 likewise for the row sums.
    /// </summary>
    public static bool[] SetOfBitsGHash(double[,] matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        var n = matrix.GetLength(0);
        if (matrix.GetLength(1) != n || n < 2)
        {
            throw new ArgumentException($"the gradient bits need a square matrix of side 2 or more, got {n} by {matrix.GetLength(1)}", nameof(matrix));
        }

        var columnSums = new double[n];
        var rowSums = new double[n];
        for (var r = 0; r < n; r++)
        {
            for (var c = 0; c < n; c++)
            {
                rowSums[r] += matrix[r, c];
                columnSums[c] += matrix[r, c];
            }
        }

        var bits = new bool[2 * n];
        for (var i = 0; i < n - 1; i++)
        {
            bits[(2 * n) - 1 - i] = columnSums[i] > columnSums[i + 1];
            bits[n - 1 - i] = rowSums[i] > rowSums[i + 1];
        }

        bits[n] = columnSums[n - 1] > columnSums[0];
        bits[0] = rowSums[n - 1] > rowSums[0];
        return bits;
    }

    private static double[,] GreyMatrix(PixelImage img, int w, int h) => Matrix(GreyScalling(ResizeImage(img, w, h)!));

    private static bool CheckImage(PixelImage img, string operation)
    {
        if (img is not null)
        {
            return true;
        }

        Log.Error("ImageHashing." + operation + ": no picture");
        return false;
    }

    private static PixelColor Lerp(PixelColor a, PixelColor b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    // Where each output pixel's centre falls between two source pixels, clamped at the edges.
    private static Sample[] Samples(int sourceSize, int targetSize)
    {
        var samples = new Sample[targetSize];
        var ratio = (double)sourceSize / targetSize;
        for (var i = 0; i < targetSize; i++)
        {
            var position = ((i + 0.5) * ratio) - 0.5;
            if (position <= 0)
            {
                samples[i] = new Sample(0, 0, 0);
            }
            else if (position >= sourceSize - 1)
            {
                samples[i] = new Sample(sourceSize - 1, sourceSize - 1, 0);
            }
            else
            {
                var low = (int)Math.Floor(position);
                samples[i] = new Sample(low, low + 1, (float)(position - low));
            }
        }

        return samples;
    }

    private readonly record struct Sample(int Low, int High, float T);
}
