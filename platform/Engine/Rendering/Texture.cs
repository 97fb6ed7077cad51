using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

public enum TextureWrapMode { Repeat, Clamp, Mirror, MirrorOnce }
public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, RGB565 = 7, R8 = 63 }

/// <summary>Base of textures: a size and how it is sampled.</summary>
public abstract class Texture : AssetObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public int AnisoLevel { get; set; } = 1;

    internal override void OnDestroyed() => DrawList.NotifyReleased(this);
}

/// <summary>
/// A texture whose RGBA32 pixels live on the CPU. Rows run bottom to top: pixel (0, 0) is the
/// bottom-left corner, as texture coordinate (0, 0) is. <see cref="Apply"/> marks the changed
/// rectangle, which the backend uploads before it next draws with the texture.
/// </summary>
public sealed class Texture2D : Texture, ICloneableAsset
{
    private Color32[] _pixels;
    private int _width, _height;
    private RectInt _pending;   // changed since the last Apply
    private RectInt _toUpload;  // applied, not yet uploaded

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        CheckSize(width, height);
        _width = width; _height = height;
        Format = format;
        MipMapCount = mipChain ? 1 + (int)Math.Log2(Math.Max(width, height)) : 1;
        _pixels = new Color32[width * height];
        _toUpload = new RectInt(0, 0, width, height);
        QueueUpload();
    }

    public override int Width => _width;
    public override int Height => _height;
    public TextureFormat Format { get; private set; }
    public int MipMapCount { get; }
    public bool IsReadable => true;

    /// <summary>Goes up by one with every <see cref="Apply"/>, load or resize.</summary>
    public int Version { get; private set; }

    EngineObject ICloneableAsset.CloneAsset()
    {
        var t = new Texture2D(_width, _height, Format) { Name = Name + "(Clone)", WrapMode = WrapMode, FilterMode = FilterMode };
        Array.Copy(_pixels, t._pixels, _pixels.Length);
        return t;
    }

    // ---- pixels ----

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    /// <summary>Out-of-range coordinates wrap or clamp by <see cref="Texture.WrapMode"/>.</summary>
    public Color32 GetPixel32(int x, int y) => _pixels[Index(Wrap(x, _width), Wrap(y, _height))];

    public void SetPixel(int x, int y, Color c) => SetPixel32(x, y, c.ToColor32());

    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        _pixels[Index(x, y)] = c;
        Touch(new RectInt(x, y, 1, 1));
    }

    public Color[] GetPixels() => Array.ConvertAll(_pixels, p => p.ToColor());
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var r = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                r[j * blockWidth + i] = _pixels[Index(x + i, y + j)].ToColor();
        return r;
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, _width, _height, colors);
    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, _width, _height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                _pixels[Index(x + i, y + j)] = colors[j * blockWidth + i].ToColor32();
        Touch(new RectInt(x, y, blockWidth, blockHeight));
    }

    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        CheckLength(colors.Length, blockWidth * blockHeight);
        for (int j = 0; j < blockHeight; j++)
            Array.Copy(colors, j * blockWidth, _pixels, Index(x, y + j), blockWidth);
        Touch(new RectInt(x, y, blockWidth, blockHeight));
    }

    /// <summary>The pixel store itself, for code that changes many pixels; call <see cref="MarkChanged"/> after.</summary>
    public Span<Color32> RawPixels => _pixels;

    /// <summary>Marks a rectangle as changed after direct writes into <see cref="RawPixels"/>.</summary>
    public void MarkChanged(RectInt rect) => Touch(rect.Clip(_width, _height));

    public void Fill(Color c)
    {
        Array.Fill(_pixels, c.ToColor32());
        Touch(new RectInt(0, 0, _width, _height));
    }

    /// <summary>Bilinear sample at texture coordinates (u, v) in [0, 1], wrapping by <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _width - 0.5f, fy = v * _height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var c00 = GetPixel32(x0, y0).ToColor(); var c10 = GetPixel32(x0 + 1, y0).ToColor();
        var c01 = GetPixel32(x0, y0 + 1).ToColor(); var c11 = GetPixel32(x0 + 1, y0 + 1).ToColor();
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    // ---- upload ----

    /// <summary>Makes the changes since the last apply visible: their rectangle is uploaded on the next draw.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        _toUpload = _toUpload.Union(_pending);
        QueueUpload();
        _pending = default;
        Version++;
    }

    /// <summary>The rectangle waiting for upload (empty when the GPU copy is current).</summary>
    public RectInt PendingUpload => _toUpload;

    /// <summary>Takes the rectangle waiting for upload, leaving none.</summary>
    internal RectInt TakeUpload()
    {
        var r = _toUpload;
        _toUpload = default;
        return r;
    }

    // textures with a rectangle waiting, for the draw list to hand over; textures may be made and applied off the main thread
    private static readonly List<Texture2D> s_queued = new();
    private static readonly object s_queueLock = new();
    private bool _queued;

    private void QueueUpload()
    {
        lock (s_queueLock)
        {
            if (_queued) return;
            _queued = true;
            s_queued.Add(this);
        }
    }

    /// <summary>Moves every waiting rectangle into <paramref name="into"/> (textures still alive only).</summary>
    internal static void TakeUploads(List<TextureUpload> into)
    {
        lock (s_queueLock)
        {
            for (int i = 0; i < s_queued.Count; i++)
            {
                var t = s_queued[i];
                t._queued = false;
                if (!t.IsAlive) continue;
                var r = t.TakeUpload().Clip(t._width, t._height);
                if (!r.IsEmpty) into.Add(new TextureUpload(t, r));
            }
            s_queued.Clear();
        }
    }

    internal static void ResetQueue()
    {
        lock (s_queueLock)
        {
            foreach (var t in s_queued) t._queued = false;
            s_queued.Clear();
        }
    }

    // ---- size, load, encode ----

    public bool Reinitialize(int width, int height) => Resize(width, height);

    /// <summary>New size, pixels cleared.</summary>
    public bool Resize(int width, int height)
    {
        CheckSize(width, height);
        _width = width; _height = height;
        _pixels = new Color32[width * height];
        _pending = default;
        _toUpload = new RectInt(0, 0, width, height);
        QueueUpload();
        Version++;
        return true;
    }

    /// <summary>Largest image side decoded.</summary>
    public const int MaxImageSide = 16384;
    /// <summary>Largest image decoded, in pixels (256 MiB of RGBA).</summary>
    public const long MaxImagePixels = 64L * 1024 * 1024;

    /// <summary>Decodes PNG/JPG/BMP/TGA bytes into this texture (resizing it). False, texture unchanged, when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data == null || data.Length == 0) return false;
        if (!PngChunksFit(data)) return false;
        ImageResult img;
        try
        {
            // The header is read first: a few bytes may claim a size that would take gigabytes to decode.
            var info = ImageInfo.FromStream(new MemoryStream(data, writable: false));
            if (info is not { } header || header.Width <= 0 || header.Height <= 0
                || header.Width > MaxImageSide || header.Height > MaxImageSide || (long)header.Width * header.Height > MaxImagePixels)
                return false;
            img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's failures are of many kinds (overflows among them); each means "not an image".
            return false;
        }
        if (img == null || img.Width <= 0 || img.Height <= 0) return false;
        _width = img.Width; _height = img.Height;
        _pixels = new Color32[_width * _height];
        var src = img.Data;
        for (int y = 0; y < _height; y++)
        {
            int srcRow = (_height - 1 - y) * _width * 4; // image rows run top to bottom
            for (int x = 0; x < _width; x++)
            {
                int s = srcRow + x * 4;
                _pixels[y * _width + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        Format = TextureFormat.RGBA32;
        _pending = default;
        _toUpload = new RectInt(0, 0, _width, _height);
        QueueUpload();
        Version++;
        return true;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// False when a PNG chunk claims more bytes than the data has left: the decoder sizes its buffers
    /// by those claims, so a few bytes could cost gigabytes. Other formats pass.
    /// </summary>
    private static bool PngChunksFit(ReadOnlySpan<byte> data)
    {
        if (data.Length < PngSignature.Length || !data[..PngSignature.Length].SequenceEqual(PngSignature)) return true;
        int pos = PngSignature.Length;
        while (data.Length - pos >= 12)
        {
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > (uint)(data.Length - pos - 12)) return false; // length, type and CRC take 12 bytes
            bool end = data.Slice(pos + 4, 4).SequenceEqual("IEND"u8);
            pos += 12 + (int)length;
            if (end) return true;
        }
        return false;
    }

    /// <summary>A new texture from image bytes, or null when they are not an image.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    public byte[] EncodeToPNG()
    {
        var rgba = TopDownBytes();
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeToJPG(int quality = 75)
    {
        var rgba = TopDownBytes();
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>Copies a block of the active render texture (or the screen copy the backend keeps) into this texture.</summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var src = RenderTexture.Active?.ReadBack() ?? RenderTexture.ReadScreen();
        if (src == null) return;
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                int x = sx + i, y = sy + j, dx = destX + i, dy = destY + j;
                if ((uint)x >= (uint)src.Width || (uint)y >= (uint)src.Height) continue;
                if ((uint)dx >= (uint)_width || (uint)dy >= (uint)_height) continue;
                _pixels[Index(dx, dy)] = src._pixels[y * src._width + x];
            }
        Touch(new RectInt(destX, destY, w, h).Clip(_width, _height));
    }

    internal byte[] TopDownBytes()
    {
        var rgba = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int dstRow = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++)
            {
                var p = _pixels[y * _width + x];
                int d = dstRow + x * 4;
                rgba[d] = p.R; rgba[d + 1] = p.G; rgba[d + 2] = p.B; rgba[d + 3] = p.A;
            }
        }
        return rgba;
    }

    /// <summary>Replaces all pixels from bottom-up RGBA bytes (backends reading back the GPU).</summary>
    internal void SetRawBottomUp(ReadOnlySpan<byte> rgba, bool topDown)
    {
        for (int y = 0; y < _height; y++)
        {
            int srcRow = (topDown ? _height - 1 - y : y) * _width * 4;
            for (int x = 0; x < _width; x++)
            {
                int s = srcRow + x * 4;
                _pixels[y * _width + x] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        }
        Touch(new RectInt(0, 0, _width, _height));
    }

    private int Index(int x, int y) => y * _width + x;

    private int Wrap(int v, int size)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat: v %= size; return v < 0 ? v + size : v;
            case TextureWrapMode.Mirror:
            {
                int period = size * 2;
                v %= period; if (v < 0) v += period;
                return v < size ? v : period - 1 - v;
            }
            default: return Math.Clamp(v, 0, size - 1);
        }
    }

    private void Touch(RectInt r) => _pending = _pending.Union(r);

    private void CheckBlock(int x, int y, int w, int h)
    {
        if (w < 0 || h < 0 || x < 0 || y < 0 || x + w > _width || y + h > _height)
            throw new ArgumentException($"texture '{Name}': block ({x}, {y}, {w}x{h}) is outside {_width}x{_height}");
    }

    private static void CheckLength(int got, int want)
    {
        if (got < want) throw new ArgumentException($"{got} pixels given for a block of {want}");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentException($"texture size {width}x{height} is not valid");
    }
}
