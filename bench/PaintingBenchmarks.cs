using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Painting;
using SkiaSharp;

namespace Bench;

/// <summary>
/// 10,000 soft round stamps of radius 32 px (alpha falling linearly to the rim, source over) into a
/// 1024 × 1024 RGBA picture: the kit's texture-space stamp against SkiaSharp drawing the same
/// circles with a radial gradient into an SKBitmap. The setup compares the two pictures (they must
/// agree within 2 levels per channel) and prints the largest and mean difference.
/// </summary>
[MemoryDiagnoser]
public class StampingBenchmarks
{
    public const int Size = 1024, Stamps = 10_000;
    public const float Radius = 32;
    private static readonly Color[] Palette =
    {
        new(0.9f, 0.1f, 0.1f, 0.8f), new(0.1f, 0.7f, 0.2f, 0.8f), new(0.2f, 0.3f, 0.95f, 0.8f), new(0.95f, 0.85f, 0.1f, 0.8f),
    };

    private Vector2[] _centres = Array.Empty<Vector2>();
    private Color32[] _kit = Array.Empty<Color32>();
    private SKBitmap _bitmap = null!;
    private SKCanvas _canvas = null!;
    private SKPaint[] _paints = Array.Empty<SKPaint>();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        _centres = Enumerable.Range(0, Stamps).Select(_ => new Vector2((float)rng.NextDouble() * Size, (float)rng.NextDouble() * Size)).ToArray();
        _kit = new Color32[Size * Size];
        _bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        _canvas = new SKCanvas(_bitmap);
        _paints = Palette.Select(_ => new SKPaint { IsAntialias = false, BlendMode = SKBlendMode.SrcOver, IsDither = false }).ToArray();
        Kit();
        Skia();
        CompareWithSkia();
        // on a clear layer the kit keeps straight alpha and Skia premultiplied alpha; both are held
        // against exact source-over in doubles, premultiplied
        KitOnClear();
        Paint(SKColors.Transparent);
        CompareWithExact();
    }

    private void CompareWithSkia()
    {
        var px = MemoryMarshal.Cast<byte, Color32>(_bitmap.GetPixelSpan());
        int worst = 0;
        long within2 = 0, total = 0, sum = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var a = _kit[y * Size + x]; var b = px[(Size - 1 - y) * Size + x]; // Skia's rows run top down
                Add(Math.Abs(a.R - b.R)); Add(Math.Abs(a.G - b.G)); Add(Math.Abs(a.B - b.B)); Add(Math.Abs(a.A - b.A));
            }
        void Add(int d)
        {
            worst = Math.Max(worst, d);
            sum += d;
            total++;
            if (d <= 2) within2++;
        }
        Console.WriteLine($"// kit vs Skia after {Stamps} stamps: largest channel difference {worst}, mean {(double)sum / total:0.000}, within 2 levels {100.0 * within2 / total:0.000} %");
        if (worst > 2) throw new InvalidOperationException($"kit and Skia pictures differ by {worst} levels");
    }

    private void CompareWithExact()
    {
        // the same weights as the kit's dabs, blended without rounding: straight colour and alpha per texel
        var exact = new double[Size * Size * 4];
        for (int i = 0; i < Stamps; i++)
        {
            var c = Palette[i & 3]; var centre = _centres[i];
            int x0 = Math.Max(0, (int)MathF.Floor(centre.X - Radius)), x1 = Math.Min(Size - 1, (int)MathF.Ceiling(centre.X + Radius));
            int y0 = Math.Max(0, (int)MathF.Floor(centre.Y - Radius)), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(centre.Y + Radius));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float dx = (x + 0.5f - centre.X) / Radius, dy = (y + 0.5f - centre.Y) / Radius;
                    int w = (int)(Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1) * c.A * 255f + 0.5f);
                    if (w == 0) continue;
                    double a = w / 255.0;
                    int o = (y * Size + x) * 4;
                    double da = exact[o + 3], na = a + da * (1 - a);
                    exact[o] = (c.R * a + exact[o] * da * (1 - a)) / na;
                    exact[o + 1] = (c.G * a + exact[o + 1] * da * (1 - a)) / na;
                    exact[o + 2] = (c.B * a + exact[o + 2] * da * (1 - a)) / na;
                    exact[o + 3] = na;
                }
        }
        var px = MemoryMarshal.Cast<byte, Color32>(_bitmap.GetPixelSpan());
        double kitSum = 0, skiaSum = 0, kitWorst = 0, skiaWorst = 0;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int o = (y * Size + x) * 4;
                var k = _kit[y * Size + x]; var b = px[(Size - 1 - y) * Size + x];
                Channel(k.R * k.A / 255.0, b.R, exact[o] * exact[o + 3] * 255);
                Channel(k.G * k.A / 255.0, b.G, exact[o + 1] * exact[o + 3] * 255);
                Channel(k.B * k.A / 255.0, b.B, exact[o + 2] * exact[o + 3] * 255);
                Channel(k.A, b.A, exact[o + 3] * 255);
            }
        void Channel(double kit, double skia, double want)
        {
            kitSum += Math.Abs(kit - want); skiaSum += Math.Abs(skia - want);
            kitWorst = Math.Max(kitWorst, Math.Abs(kit - want)); skiaWorst = Math.Max(skiaWorst, Math.Abs(skia - want));
        }
        double n = Size * Size * 4.0;
        Console.WriteLine($"// clear layer, premultiplied, against exact source-over: kit mean {kitSum / n:0.000} worst {kitWorst:0.0} levels, Skia mean {skiaSum / n:0.000} worst {skiaWorst:0.0} levels");
        if (kitSum > skiaSum * 1.05) throw new InvalidOperationException("the kit's clear-layer blend drifts further from exact than Skia's");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var p in _paints) p.Dispose();
        _canvas.Dispose();
        _bitmap.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Skia() => Paint(SKColors.White);

    private void Paint(SKColor background)
    {
        _canvas.Clear(background);
        for (int i = 0; i < Stamps; i++)
        {
            var c = Palette[i & 3];
            var col = new SKColor((byte)(c.R * 255 + 0.5f), (byte)(c.G * 255 + 0.5f), (byte)(c.B * 255 + 0.5f), (byte)(c.A * 255 + 0.5f));
            var p = new SKPoint(_centres[i].X, Size - _centres[i].Y);
            using var shader = SKShader.CreateRadialGradient(p, Radius, new[] { col, col.WithAlpha(0) }, null, SKShaderTileMode.Clamp);
            var paint = _paints[i & 3];
            paint.Shader = shader;
            _canvas.DrawCircle(p, Radius, paint);
            paint.Shader = null;
        }
        _canvas.Flush();
    }

    [Benchmark]
    public void Kit()
    {
        Array.Fill(_kit, new Color32(255, 255, 255, 255));
        var delta = default(CountDelta);
        for (int i = 0; i < Stamps; i++)
            TextureStamps.Circle(_kit, Size, Size, _centres[i], Radius, Palette[i & 3], 1f, 1f, BlendMode.AlphaBlend, ref delta);
    }

    /// <summary>The same stamps on a clear layer, where texels that are not yet opaque mix by their alphas.</summary>
    [Benchmark]
    public void KitOnClear()
    {
        Array.Clear(_kit);
        var delta = default(CountDelta);
        for (int i = 0; i < Stamps; i++)
            TextureStamps.Circle(_kit, Size, Size, _centres[i], Radius, Palette[i & 3], 1f, 1f, BlendMode.AlphaBlend, ref delta);
    }
}

/// <summary>
/// Projected painting: sphere stamps over a 20,000-triangle sphere mesh with a 1024 × 1024
/// texture (about 32 texels across in v), each found through the mesh's triangle index.
/// </summary>
[MemoryDiagnoser]
public class ProjectedStampBenchmarks
{
    private const int StampsPerCall = 1000;
    private Mesh _mesh = null!;
    private Color32[] _pixels = Array.Empty<Color32>();
    private Vector3[] _points = Array.Empty<Vector3>();

    private readonly Texture2D _dot = Engine.Geometry.ProceduralShapes.SoftDot();

    /// <summary>An opaque model texture, or a layer that starts clear (texels that are not opaque mix by alpha).</summary>
    [Params(false, true)]
    public bool ClearLayer;

    [GlobalSetup]
    public void Setup()
    {
        // a round ball of 2 × 100 × 100 triangles (the demo's case shape with roundness 1)
        _mesh = Vesk.Demo.PaintKitDemoAssets.Case(new Vector3(0.5f), 100, 100, roundness: 1f);
        _pixels = new Color32[1024 * 1024];
        if (!ClearLayer) Array.Fill(_pixels, new Color32(255, 255, 255, 255));
        var rng = new Random(2);
        _points = Enumerable.Range(0, StampsPerCall).Select(_ =>
        {
            var d = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            return Vector3.Normalize(d) * 0.5f;
        }).ToArray();
        Console.WriteLine($"// triangles: {MeshTriangleIndex.For(_mesh).TriangleCount}");
    }

    [Benchmark(OperationsPerInvoke = StampsPerCall)]
    public void SphereStamp()
    {
        var surface = new PaintSurface(_mesh, Matrix4x4.Identity, 0, 1024, 1024, null);
        var delta = default(CountDelta);
        var c = new Color(0.8f, 0.2f, 0.1f, 0.7f);
        foreach (var p in _points)
            StampRasterizer.Paint(Stamp.Sphere(p, 0.05f, c, 1f, 1.5f), surface, _pixels, ref delta);
    }

    /// <summary>A soft round decal of the same size, projected along the surface normal.</summary>
    [Benchmark(OperationsPerInvoke = StampsPerCall)]
    public void DecalStamp()
    {
        var surface = new PaintSurface(_mesh, Matrix4x4.Identity, 0, 1024, 1024, null);
        var delta = default(CountDelta);
        var c = new Color(0.8f, 0.2f, 0.1f, 0.7f);
        foreach (var p in _points)
        {
            var towards = MathEx.LookRotation(-Vector3.Normalize(p));
            StampRasterizer.Paint(Stamp.Decal(p, towards, new Vector3(0.05f, 0.05f, 0.05f), _dot, c), surface, _pixels, ref delta);
        }
    }
}

/// <summary>
/// Coverage: a full count of a 1024 × 1024 texture's red and alpha against
/// TensorPrimitives.Sum over the same bytes (the memory-bandwidth bound); and one stamp with
/// the counters kept from its own texels against the same stamp followed by a full recount.
/// </summary>
[MemoryDiagnoser]
public class CoverageBenchmarks
{
    private Color32[] _pixels = Array.Empty<Color32>();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(9);
        _pixels = new Color32[1024 * 1024];
        rng.NextBytes(MemoryMarshal.AsBytes(_pixels.AsSpan()));
    }

    [Benchmark(Baseline = true)]
    public byte TensorSum() => System.Numerics.Tensors.TensorPrimitives.Sum<byte>(MemoryMarshal.AsBytes(_pixels.AsSpan()));

    [Benchmark]
    public (long, long) FullCount() => TexelBlend.Count(_pixels);

    [Benchmark]
    public long StampWithIncrementalCount()
    {
        var delta = default(CountDelta);
        TextureStamps.Circle(_pixels, 1024, 1024, new Vector2(512, 512), 32, new Color(1, 0, 0, 0.5f), 1, 1, BlendMode.AlphaBlend, ref delta);
        return delta.A;
    }

    [Benchmark]
    public long StampThenFullRecount()
    {
        var delta = default(CountDelta);
        TextureStamps.Circle(_pixels, 1024, 1024, new Vector2(512, 512), 32, new Color(1, 0, 0, 0.5f), 1, 1, BlendMode.AlphaBlend, ref delta);
        return TexelBlend.Count(_pixels).a;
    }
}
