using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Bundles;

public partial class BundleTests
{
    [Fact]
    public void An_entry_that_declares_gigabytes_is_a_load_error_not_an_allocation()
    {
        var w = new BundleArchiveWriter("liar.qo").AddRaw("note.txt", AssetKind.TextAsset, "a few bytes"u8.ToArray());
        var bytes = ZipFixture.DeclareSize(File.ReadAllBytes(Save(w)), "a/0", 0x7FFF_FFF0);
        var b = AssetBundle.LoadFromMemory(bytes, "liar.qo");
        Assert.NotNull(b);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Empty(b!.LoadAllAssets());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);
        Assert.Contains(Errors(), e => e.Contains("liar.qo") && e.Contains("note.txt"));
    }

    /// <summary>A 257-byte BMP whose header claims 20000 x 20000 pixels.</summary>
    private static byte[] LyingBmp()
    {
        var b = new byte[257];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 20_000);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 20_000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 32);
        return b;
    }

    [Fact]
    public void An_image_whose_header_claims_a_huge_size_is_not_decoded()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(Texture2D.FromImage(LyingBmp()));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20);

        var w = new BundleArchiveWriter("img.qo").AddRaw("big.png", AssetKind.Texture2D, LyingBmp());
        Assert.Empty(AssetBundle.LoadFromFile(Save(w))!.LoadAllAssets());
        Assert.Contains(Errors(), e => e.Contains("big.png") && e.Contains("not an image"));
    }

    /// <summary>Random damage to a whole bundle: opening answers null, loads log and leave out; nothing throws.</summary>
    [Fact]
    public void Damaged_bundles_never_throw_out_of_the_loads()
    {
        int rounds = Engine.Tests.Scenes.Fuzz.Rounds(1500);
        var good = File.ReadAllBytes(Save(Sample()));
        var rng = new Random(1);
        for (int round = 0; round < rounds; round++)
        {
            var bytes = (byte[])good.Clone();
            int flips = 1 + rng.Next(8);
            for (int i = 0; i < flips; i++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            if (rng.Next(10) == 0) bytes = bytes[..rng.Next(bytes.Length)];
            var b = AssetBundle.LoadFromMemory(bytes, "fuzz.qo");
            if (b == null) continue;
            b.LoadAllAssets();
            b.Unload(true);
        }
    }
}

