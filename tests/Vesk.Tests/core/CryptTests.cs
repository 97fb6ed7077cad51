using System.Security.Cryptography;
using System.Text;

namespace Vesk.Tests.core;

public class CryptTests
{
    private static readonly byte[] ZeroKey = new byte[8];

    [Theory]
    [InlineData("0000000000000000", "0000000000000000", "8CA64DE9C1B123A7")]
    [InlineData("133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405")]
    [InlineData("0E329232EA6D0D73", "8787878787878787", "0000000000000000")]
    public void Block_matches_published_answers(string key, string plain, string cipher)
    {
        var sk = new uint[32];
        Crypt.des_key(Convert.FromHexString(key), sk);
        var output = new byte[8];
        Crypt.des_crypt(sk, Convert.FromHexString(plain), output);
        Assert.Equal(cipher, Convert.ToHexString(output));
    }

    [Fact]
    public void Encode_matches_framework_des_ecb_for_random_keys()
    {
        var rng = new Random(1234);
        for (int n = 0; n < 20; n++)
        {
            var key = new byte[8];
            rng.NextBytes(key);
            if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key)) continue;
            var data = new byte[rng.Next(0, 100)];
            rng.NextBytes(data);
            using var des = DES.Create();
            des.Key = key;
            var padded = new byte[data.Length / 8 * 8 + 8];
            data.CopyTo(padded, 0);
            padded[data.Length] = 0x80;
            var expected = des.EncryptEcb(padded, PaddingMode.None);
            Assert.Equal(expected, Crypt.desencode(key, data));
            Assert.Equal(data, Crypt.desdecode(key, expected));
        }
    }

    [Fact]
    public void Empty_input_encodes_to_one_known_block_and_back()
    {
        var coded = Crypt.desencode(ZeroKey, Array.Empty<byte>());
        Assert.Equal("95F8A5E5DD31D900", Convert.ToHexString(coded));
        Assert.Empty(Crypt.desdecode(ZeroKey, coded));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(7, 8)]
    [InlineData(8, 16)]
    [InlineData(16, 24)]
    public void Encoded_length_is_next_multiple_of_eight_above_input(int length, int expected)
    {
        var data = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var coded = Crypt.desencode(ZeroKey, data);
        Assert.Equal(expected, coded.Length);
        Assert.Equal(data, Crypt.desdecode(ZeroKey, coded));
    }

    [Fact]
    public void Trailing_zero_bytes_survive_round_trip()
    {
        var data = new byte[] { 1, 2, 3, 0, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Equal(data, Crypt.desdecode(ZeroKey, Crypt.desencode(ZeroKey, data)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(9)]
    public void Decode_of_bad_length_gives_single_zero_byte(int length)
    {
        Assert.Equal(new byte[] { 0 }, Crypt.desdecode(ZeroKey, new byte[length]));
    }

    [Fact]
    public void Data_without_padding_marker_come_back_whole()
    {
        var sk = new uint[32];
        var block = new byte[8];
        Crypt.des_crypt(sk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 9 }, block); // last byte not 0x80
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 9 }, Crypt.desdecode(ZeroKey, block));
        Crypt.des_crypt(sk, new byte[8], block); // all zero
        Assert.Equal(new byte[8], Crypt.desdecode(ZeroKey, block));
    }

    [Fact]
    public void Forty_byte_key_text_codes_like_the_all_zero_key()
    {
        var keyText = Encoding.Default.GetBytes(FileHelper.DefaultHotfixKey);
        Assert.Equal(40, keyText.Length);
        var data = Encoding.ASCII.GetBytes("some assembly bytes, not a multiple of eight");
        Assert.Equal(Crypt.desencode(ZeroKey, data), Crypt.desencode(keyText, data));
    }
}

[Collection(WorldCollection.Name)]
public class HotfixCodingTests
{
    [Fact]
    public void Assembly_image_is_coded_and_decoded_while_MZ_passes_decode_unchanged()
    {
        var image = new byte[] { (byte)'M', (byte)'Z', 0x90, 0, 3, 0, 0, 0, 4, 0 };
        var coded = FileHelper.FileEncode(image);
        Assert.NotEqual(image, coded);
        Assert.Same(coded, FileHelper.FileEncode(coded));
        Assert.Same(image, FileHelper.FileDecode(image));
        Assert.Equal(image, FileHelper.FileDecode(coded));
        Assert.Equal(Crypt.desencode(new byte[8], image), coded);
    }

    [Fact]
    public void Data_starting_with_M_and_another_byte_are_deciphered()
    {
        var notImage = new byte[] { (byte)'M', (byte)'Y', 1, 2, 3, 4, 5, 6 };
        Assert.Equal(Crypt.desdecode(new byte[8], notImage), FileHelper.FileDecode(notImage));
    }

    [Fact]
    public void Key_setting_overrides_the_default_text()
    {
        var image = new byte[] { (byte)'M', (byte)'Z', 1, 2, 3, 4, 5, 6, 7, 8 };
        try
        {
            FileHelper.HotfixKey = "12345678";
            var coded = FileHelper.FileEncode(image);
            Assert.Equal(Crypt.desencode(Encoding.Default.GetBytes("12345678"), image), coded);
            Assert.Equal(image, FileHelper.FileDecode(coded));
        }
        finally
        {
            FileHelper.HotfixKey = null;
        }
        Assert.Equal(FileHelper.DefaultHotfixKey, FileHelper.HotfixKey);
    }

    [Fact]
    public void Encoding_a_file_in_place_codes_only_an_image()
    {
        var dir = Directory.CreateTempSubdirectory("vesk-code-").FullName;
        try
        {
            var image = Path.Combine(dir, "a.dll");
            var other = Path.Combine(dir, "b.dll");
            File.WriteAllBytes(image, new byte[] { (byte)'M', (byte)'Z', 7 });
            File.WriteAllBytes(other, new byte[] { 1, 2, 3 });
            FileHelper.FileEncode(image);
            FileHelper.FileEncode(other);
            Assert.Equal(new byte[] { (byte)'M', (byte)'Z', 7 }, FileHelper.FileDecode(File.ReadAllBytes(image)));
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(other));
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class HotfixKeyTests : CoreTest
{
    [Fact]
    public void Key_text_comes_from_setting_then_environment_then_package_then_default()
    {
        Assert.Equal(FileHelper.DefaultHotfixKey, FileHelper.HotfixKey);
        Write(Path.Combine(ContentDir, "Settings", "hotfix_key.txt"), "\uFEFFpackaged-key\r\nignored");
        Assert.Equal("packaged-key", FileHelper.HotfixKey);
        try
        {
            Environment.SetEnvironmentVariable(FileHelper.HotfixKeyVariable, "env-key");
            Assert.Equal("env-key", FileHelper.HotfixKey);
            FileHelper.HotfixKey = "set-key";
            Assert.Equal("set-key", FileHelper.HotfixKey);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FileHelper.HotfixKeyVariable, null);
            FileHelper.HotfixKey = null;
        }
        Assert.Equal("packaged-key", FileHelper.HotfixKey);
        var image = new byte[] { (byte)'M', (byte)'Z', 1, 2, 3 };
        Assert.Equal(Crypt.desencode(Encoding.Default.GetBytes("packaged-key"), image), FileHelper.FileEncode(image));
    }
}
