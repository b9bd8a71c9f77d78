using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Versecraft.Engine.FFmpeg.Recording;

/// <summary>
/// RGBA to yuv420p (BT.709, limited range, as the recorder tags its files), on the calling thread or split over
/// several by rows. Chroma is the average of each 2 × 2 block.
/// </summary>
/// <remarks>
/// The recorder converts on its writer thread alone: a 720 × 1280 picture takes about a millisecond there, off the
/// drawing thread, while splitting it over the cores competed with the rasteriser's and the encoder's threads for them.
/// </remarks>
public static class YuvConverter
{
    public static int FrameSize(int width, int height) => width * height * 3 / 2;

    /// <param name="rgba">width × height pixels, stride width × 4.</param>
    /// <param name="width">Even width in pixels.</param>
    /// <param name="height">Even height in pixels.</param>
    /// <param name="bottomUp">True when the first row of <paramref name="rgba"/> is the bottom of the picture.</param>
    /// <param name="yuv">At least <see cref="FrameSize"/> bytes: the Y plane, then U, then V.</param>
    /// <param name="threads">How many threads share the rows (1: all on the calling thread).</param>
    public static void Convert(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, Span<byte> yuv, int threads = 1) =>
        Convert(rgba, width, height, bottomUp, yuv, Avx2.IsSupported, threads);

    /// <summary>As <see cref="Convert(ReadOnlySpan{byte}, int, int, bool, Span{byte}, int)"/>, with the vector path chosen (for tests).</summary>
    internal static unsafe void Convert(ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp, Span<byte> yuv, bool vector,
        int threads = 1)
    {
        if (width % 2 != 0 || height % 2 != 0)
            throw new ArgumentException("width and height must be even");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are less than one {width} x {height} RGBA picture");
        if (yuv.Length < FrameSize(width, height))
            throw new ArgumentException("yuv buffer is too small");

        fixed (byte* source = rgba)
        fixed (byte* target = yuv)
        {
            var job = new Job(source, target, width, height, bottomUp, vector);
            var pairs = height / 2;
            var chunks = Math.Min(pairs, threads);
            if (chunks <= 1 || width * height < 64 * 64)
            {
                job.Rows(0, pairs);
                return;
            }
            Parallel.For(0, chunks, chunk =>
            {
                var from = (int)((long)pairs * chunk / chunks);
                var to = (int)((long)pairs * (chunk + 1) / chunks);
                job.Rows(from, to);
            });
        }
    }

    private readonly unsafe struct Job(byte* source, byte* target, int width, int height, bool bottomUp, bool vector)
    {
        private readonly byte* _source = source;
        private readonly byte* _target = target;

        /// <summary>Converts the row pairs [from, to).</summary>
        public void Rows(int from, int to)
        {
            var stride = width * 4;
            var yPlane = _target;
            var uPlane = _target + width * height;
            var vPlane = uPlane + width * height / 4;
            var half = width / 2;
            for (var pair = from; pair < to; pair++)
            {
                var y0 = pair * 2;
                var row0 = _source + (long)(bottomUp ? height - 1 - y0 : y0) * stride;
                var row1 = _source + (long)(bottomUp ? height - 2 - y0 : y0 + 1) * stride;
                var out0 = yPlane + (long)y0 * width;
                var out1 = out0 + width;
                var outU = uPlane + (long)pair * half;
                var outV = vPlane + (long)pair * half;
                var done = vector ? VectorPairs(row0, row1, out0, out1, outU, outV, width) : 0;
                for (var x = done / 2; x < half; x++)
                {
                    var a = row0 + x * 8;
                    var b = row1 + x * 8;
                    int r0 = a[0], g0 = a[1], b0 = a[2];
                    int r1 = a[4], g1 = a[5], b1 = a[6];
                    int r2 = b[0], g2 = b[1], b2 = b[2];
                    int r3 = b[4], g3 = b[5], b3 = b[6];
                    out0[2 * x] = Luma(r0, g0, b0);
                    out0[2 * x + 1] = Luma(r1, g1, b1);
                    out1[2 * x] = Luma(r2, g2, b2);
                    out1[2 * x + 1] = Luma(r3, g3, b3);
                    // Sums of four pixels: the shifts below divide by 4 as well.
                    int r = r0 + r1 + r2 + r3, g = g0 + g1 + g2 + g3, bl = b0 + b1 + b2 + b3;
                    outU[x] = (byte)(((-26 * r - 86 * g + 112 * bl + 512) >> 10) + 128);
                    outV[x] = (byte)(((112 * r - 102 * g - 10 * bl + 512) >> 10) + 128);
                }
            }
        }

        private static byte Luma(int r, int g, int b) => (byte)(((47 * r + 157 * g + 16 * b + 128) >> 8) + 16);

        /// <summary>
        /// The same arithmetic as the scalar loop, 16 pixels of both rows at a time with AVX2. Returns the pixels done
        /// (a multiple of 16); the rest of the row is left to the scalar loop.
        /// </summary>
        private static int VectorPairs(byte* row0, byte* row1, byte* out0, byte* out1, byte* outU, byte* outV, int width)
        {
            var x = 0;
            for (; x + 16 <= width; x += 16)
            {
                Split(Avx.LoadVector256(row0 + x * 4).AsInt32(), out var r00, out var g00, out var b00);
                Split(Avx.LoadVector256(row0 + x * 4 + 32).AsInt32(), out var r01, out var g01, out var b01);
                Split(Avx.LoadVector256(row1 + x * 4).AsInt32(), out var r10, out var g10, out var b10);
                Split(Avx.LoadVector256(row1 + x * 4 + 32).AsInt32(), out var r11, out var g11, out var b11);

                StoreBytes16(out0 + x, Luma(r00, g00, b00), Luma(r01, g01, b01));
                StoreBytes16(out1 + x, Luma(r10, g10, b10), Luma(r11, g11, b11));

                var r = PairSums(r00 + r10, r01 + r11);
                var g = PairSums(g00 + g10, g01 + g11);
                var b = PairSums(b00 + b10, b01 + b11);
                var bias = Vector256.Create(512);
                var u = Vector256.ShiftRightArithmetic(r * -26 + g * -86 + b * 112 + bias, 10) + Vector256.Create(128);
                var v = Vector256.ShiftRightArithmetic(r * 112 + g * -102 + b * -10 + bias, 10) + Vector256.Create(128);
                StoreBytes8(outU + x / 2, u);
                StoreBytes8(outV + x / 2, v);
            }
            return x;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Split(Vector256<int> pixels, out Vector256<int> r, out Vector256<int> g, out Vector256<int> b)
        {
            var mask = Vector256.Create(0xFF);
            r = pixels & mask;
            g = Vector256.ShiftRightLogical(pixels, 8) & mask;
            b = Vector256.ShiftRightLogical(pixels, 16) & mask;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<int> Luma(Vector256<int> r, Vector256<int> g, Vector256<int> b) =>
            Vector256.ShiftRightArithmetic(r * 47 + g * 157 + b * 16 + Vector256.Create(128), 8) + Vector256.Create(16);

        /// <summary>Sums of neighbouring lanes, in order: (a0+a1, a2+a3, …, b6+b7).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector256<int> PairSums(Vector256<int> a, Vector256<int> b) =>
            Avx2.Permute4x64(Avx2.HorizontalAdd(a, b).AsInt64(), 0b11_01_10_00).AsInt32();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void StoreBytes16(byte* target, Vector256<int> low, Vector256<int> high)
        {
            var shorts = Vector256.Narrow(low, high);
            Vector128.Narrow(shorts.GetLower(), shorts.GetUpper()).AsByte().Store(target);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void StoreBytes8(byte* target, Vector256<int> values)
        {
            var shorts = Vector256.Narrow(values, values).GetLower();
            var bytes = Vector128.Narrow(shorts, shorts).AsUInt64();
            Unsafe.WriteUnaligned(target, bytes.ToScalar());
        }
    }
}
