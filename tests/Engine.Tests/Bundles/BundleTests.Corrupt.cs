/*
 * Feeds damaged bundles and images with false headers to the loaders, and checks that each failure
 * ends in null, an empty result or a logged error instead of an exception or a huge allocation.
 * Most tests write a valid archive, falsify part of it, load it and then search Errors() for the
 * bundle or asset name. Allocation limits use the current thread's counter, so they cover only
 * work done on the test's own thread.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Bundles;

public partial class BundleTests
{
    [Fact]
    public void An_entry_that_declares_gigabytes_is_a_load_error_not_an_allocation()
    {
        var w = new BundleArchiveWriter("liar.qo").AddRaw("note.txt", AssetKind.TextAsset, "a few bytes"u8.ToArray());
        // The entry really holds 11 bytes but now declares almost 2 GiB.
        var bytes = ZipFixture.DeclareSize(File.ReadAllBytes(Save(w)), "a/0", 0x7FFF_FFF0);
        var b = AssetBundle.LoadFromMemory(bytes, "liar.qo");
        // Opening still succeeds; the false size matters only when the asset is loaded.
        Assert.NotNull(b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(b!.LoadAllAssets());
        // The limit is 64 MiB, far below the declared size, so a buffer allocated from the header
        // alone would fail here.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
        Assert.Contains(Errors(), e => e.Contains("liar.qo") && e.Contains("note.txt"));
    }

    /// <summary>
    /// Selects which header field of the first entry is falsified; the stored data stays as
    /// written.
    /// </summary>
    public enum EntryDamage { DeclaresFewerBytes, DeclaresMoreBytes, WrongChecksum }

    [Theory]
    [InlineData(EntryDamage.DeclaresFewerBytes)]
    [InlineData(EntryDamage.DeclaresMoreBytes)]
    [InlineData(EntryDamage.WrongChecksum)]
    public void An_entry_whose_bytes_do_not_match_its_header_is_a_load_error(EntryDamage damage)
    {
        // The text is 3004 ASCII characters, so its Length is also its byte count: the cases
        // declare 100 and 3014 bytes, or the right size with a wrong checksum.
        var text = new string('n', 3000) + " end";
        var w = new BundleArchiveWriter("damaged.qo")
            .AddRaw("note.txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes(text))
            .AddRaw("ok.txt", AssetKind.TextAsset, "fine"u8.ToArray());
        var bytes = File.ReadAllBytes(Save(w));
        bytes = damage switch
        {
            // The zip reader cuts the inflated data at the declared length without a complaint.
            EntryDamage.DeclaresFewerBytes => ZipFixture.DeclareSize(bytes, "a/0", 100),
            EntryDamage.DeclaresMoreBytes => ZipFixture.DeclareSize(bytes, "a/0", (uint)text.Length + 10),
            _ => ZipFixture.DeclareCrc(bytes, "a/0", 0x1234_5678),
        };
        var b = AssetBundle.LoadFromMemory(bytes, "damaged.qo")!;
        Assert.Null(b.LoadAsset<TextAsset>("note.txt"));
        Assert.Contains(Errors(), e => e.Contains("damaged.qo") && e.Contains("note.txt"));
        // The neighbouring entry must still load, which shows that one bad entry does not spoil
        // the bundle.
        Assert.Equal("fine", b.LoadAsset<TextAsset>("ok.txt")!.Text);
    }

    [Fact]
    public void A_small_asset_costs_about_its_own_bytes_to_load()
    {
        var w = new BundleArchiveWriter("small.qo");
        for (int i = 0; i < 40; i++) w.AddRaw("t" + i + ".txt", AssetKind.TextAsset, Encoding.UTF8.GetBytes(new string('x', 200) + i));
        var b = AssetBundle.LoadFromFile(Save(w))!;
        // The first load happens before the measurement, so one-time set-up is not charged to the
        // 39 loads averaged below.
        Assert.NotNull(b.LoadAsset<TextAsset>("t0.txt"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 40; i++) Assert.NotNull(b.LoadAsset<TextAsset>("t" + i + ".txt"));
        // Its bytes, its text and the reader's own state: a few kilobytes, not a copy buffer each.
        Assert.True((GC.GetAllocatedBytesForCurrentThread() - before) / 39 < 8 << 10);
    }

    /// <summary>A 257-byte BMP whose header claims 20000 x 20000 pixels.</summary>
    private static byte[] LyingBmp()
    {
        var b = new byte[257];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // Pixel data starts after the 14-byte file header and the 40-byte info header, which
        // leaves only 203 bytes for pixels.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 20_000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 20_000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        // At 32 bits per pixel the claimed image would need 1.6 billion bytes.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        return b;
    }

    [Fact]
    public void An_image_whose_header_claims_a_huge_size_is_not_decoded()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture2D.FromImage(LyingBmp()));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);

        // The same bytes go through a bundle too, where the failure must also be logged under the
        // asset's name.
        var w = new BundleArchiveWriter("img.qo").AddRaw("big.png", AssetKind.Texture2D, LyingBmp());
        Assert.Empty(AssetBundle.LoadFromFile(Save(w))!.LoadAllAssets());
        Assert.Contains(Errors(), e => e.Contains("big.png") && e.Contains("not an image"));
    }

    /// <summary>A small PNG whose image-data chunk claims <paramref name="length"/> bytes.</summary>
    private static byte[] LyingPng(uint length)
    {
        var png = Checker().EncodeToPNG();
        // A PNG chunk stores its big-endian length in the four bytes before its type. The chunk's
        // checksum covers type and data but not the length, so this change does not invalidate it.
        int at = png.AsSpan().IndexOf("IDAT"u8) - 4;
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(at), length);
        return png;
    }

    [Theory]
    [InlineData(0x3100_0000u)] // decoded by allocating the claim
    [InlineData(0x4000_0000u)] // overflows inside the decoder
    public void A_png_chunk_longer_than_the_file_fails_fast_and_its_served_load_finishes(uint claim)
    {
        var png = LyingPng(claim);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture2D.FromImage(png));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 << 20);

        var path = Save(new BundleArchiveWriter("served.qo").AddRaw("liar.png", AssetKind.Texture2D, png));
        var fetch = BundleDownloadRequest.LoadFromCacheOrDownload(new Uri(path).AbsoluteUri, default);
        Assert.True(fetch.WaitForCompletion());
        var load = fetch.AssetBundle!.LoadAssetAsync<Texture2D>("liar.png");
        // The order matters: the workers finish first, then one world step follows, and only then
        // is the request checked. A failed load must still become done, or code waiting on IsDone
        // would never continue.
        Assert.True(AssetBundle.WaitForWorkers(TimeSpan.FromSeconds(10)));
        World.Step(0.02f);
        Assert.True(load.IsDone);
        Assert.Null(load.Asset);
        Assert.NotNull(load.Error);
        Assert.Contains(Errors(), e => e.Contains("liar.png") && e.Contains("not an image"));
    }

    /// <summary>Random damage to a whole bundle: opening answers null, loads log and leave out; nothing throws.</summary>
    [Fact]
    public void Damaged_bundles_never_throw_out_of_the_loads()
    {
        int rounds = Engine.Tests.Scenes.Fuzz.Rounds(1500);
        var good = File.ReadAllBytes(Save(Sample()));
        // The fixed seed repeats the same damage on every run, so a failing round can be
        // reproduced.
        var rng = new Random(1);
        for (int round = 0; round < rounds; round++)
        {
            var bytes = (byte[])good.Clone();
            // One to eight bytes are overwritten in a fresh copy, so damage does not add up across
            // rounds; about one round in ten also cuts the file at a random length, possibly to
            // nothing.
            int flips = 1 + rng.Next(8);
            for (int i = 0; i < flips; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            if (rng.Next(10) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            var b = AssetBundle.LoadFromMemory(bytes, "fuzz.qo");
            // Null is a valid answer for a bundle that cannot be opened. There is no assertion in
            // the loop: an exception that escapes fails the test.
            if (b == null) continue;
            b.LoadAllAssets();
            b.Unload(true);
        }
    }
}

