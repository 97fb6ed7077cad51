using System.Buffers.Binary;

namespace Vesk;

/// <summary>
/// DES on 8-byte blocks, ECB, padded with 0x80 and zeros. The tables are built at start from the
/// published DES permutations and S-boxes. Only an 8-byte key is scheduled; any other key leaves
/// the round keys all zero, which is how the hot-fix file is coded (its key text is 40 bytes), and
/// equals DES under the all-zero key.
/// </summary>
public static class Crypt
{
    // Published DES tables (1-based bit numbers, bit 1 the most significant).
    private static readonly byte[] IP =
    {
        58, 50, 42, 34, 26, 18, 10, 2, 60, 52, 44, 36, 28, 20, 12, 4,
        62, 54, 46, 38, 30, 22, 14, 6, 64, 56, 48, 40, 32, 24, 16, 8,
        57, 49, 41, 33, 25, 17, 9, 1, 59, 51, 43, 35, 27, 19, 11, 3,
        61, 53, 45, 37, 29, 21, 13, 5, 63, 55, 47, 39, 31, 23, 15, 7,
    };

    private static readonly byte[] P =
    {
        16, 7, 20, 21, 29, 12, 28, 17, 1, 15, 23, 26, 5, 18, 31, 10,
        2, 8, 24, 14, 32, 27, 3, 9, 19, 13, 30, 6, 22, 11, 4, 25,
    };

    private static readonly byte[] PC1 =
    {
        57, 49, 41, 33, 25, 17, 9, 1, 58, 50, 42, 34, 26, 18,
        10, 2, 59, 51, 43, 35, 27, 19, 11, 3, 60, 52, 44, 36,
        63, 55, 47, 39, 31, 23, 15, 7, 62, 54, 46, 38, 30, 22,
        14, 6, 61, 53, 45, 37, 29, 21, 13, 5, 28, 20, 12, 4,
    };

    private static readonly byte[] PC2 =
    {
        14, 17, 11, 24, 1, 5, 3, 28, 15, 6, 21, 10,
        23, 19, 12, 4, 26, 8, 16, 7, 27, 20, 13, 2,
        41, 52, 31, 37, 47, 55, 30, 40, 51, 45, 33, 48,
        44, 49, 39, 56, 34, 53, 46, 42, 50, 36, 29, 32,
    };

    private static readonly byte[] Shifts = { 1, 1, 2, 2, 2, 2, 2, 2, 1, 2, 2, 2, 2, 2, 2, 1 };

    private static readonly byte[,] S =
    {
        {
            14, 4, 13, 1, 2, 15, 11, 8, 3, 10, 6, 12, 5, 9, 0, 7, 0, 15, 7, 4, 14, 2, 13, 1, 10, 6, 12, 11, 9, 5, 3, 8,
            4, 1, 14, 8, 13, 6, 2, 11, 15, 12, 9, 7, 3, 10, 5, 0, 15, 12, 8, 2, 4, 9, 1, 7, 5, 11, 3, 14, 10, 0, 6, 13,
        },
        {
            15, 1, 8, 14, 6, 11, 3, 4, 9, 7, 2, 13, 12, 0, 5, 10, 3, 13, 4, 7, 15, 2, 8, 14, 12, 0, 1, 10, 6, 9, 11, 5,
            0, 14, 7, 11, 10, 4, 13, 1, 5, 8, 12, 6, 9, 3, 2, 15, 13, 8, 10, 1, 3, 15, 4, 2, 11, 6, 7, 12, 0, 5, 14, 9,
        },
        {
            10, 0, 9, 14, 6, 3, 15, 5, 1, 13, 12, 7, 11, 4, 2, 8, 13, 7, 0, 9, 3, 4, 6, 10, 2, 8, 5, 14, 12, 11, 15, 1,
            13, 6, 4, 9, 8, 15, 3, 0, 11, 1, 2, 12, 5, 10, 14, 7, 1, 10, 13, 0, 6, 9, 8, 7, 4, 15, 14, 3, 11, 5, 2, 12,
        },
        {
            7, 13, 14, 3, 0, 6, 9, 10, 1, 2, 8, 5, 11, 12, 4, 15, 13, 8, 11, 5, 6, 15, 0, 3, 4, 7, 2, 12, 1, 10, 14, 9,
            10, 6, 9, 0, 12, 11, 7, 13, 15, 1, 3, 14, 5, 2, 8, 4, 3, 15, 0, 6, 10, 1, 13, 8, 9, 4, 5, 11, 12, 7, 2, 14,
        },
        {
            2, 12, 4, 1, 7, 10, 11, 6, 8, 5, 3, 15, 13, 0, 14, 9, 14, 11, 2, 12, 4, 7, 13, 1, 5, 0, 15, 10, 3, 9, 8, 6,
            4, 2, 1, 11, 10, 13, 7, 8, 15, 9, 12, 5, 6, 3, 0, 14, 11, 8, 12, 7, 1, 14, 2, 13, 6, 15, 0, 9, 10, 4, 5, 3,
        },
        {
            12, 1, 10, 15, 9, 2, 6, 8, 0, 13, 3, 4, 14, 7, 5, 11, 10, 15, 4, 2, 7, 12, 9, 5, 6, 1, 13, 14, 0, 11, 3, 8,
            9, 14, 15, 5, 2, 8, 12, 3, 7, 0, 4, 10, 1, 13, 11, 6, 4, 3, 2, 12, 9, 5, 15, 10, 11, 14, 1, 7, 6, 0, 8, 13,
        },
        {
            4, 11, 2, 14, 15, 0, 8, 13, 3, 12, 9, 7, 5, 10, 6, 1, 13, 0, 11, 7, 4, 9, 1, 10, 14, 3, 5, 12, 2, 15, 8, 6,
            1, 4, 11, 13, 12, 3, 7, 14, 10, 15, 6, 8, 0, 5, 9, 2, 6, 11, 13, 8, 1, 4, 10, 7, 9, 5, 0, 15, 14, 2, 3, 12,
        },
        {
            13, 2, 8, 4, 6, 15, 11, 1, 10, 9, 3, 14, 5, 0, 12, 7, 1, 15, 13, 8, 10, 3, 7, 4, 12, 5, 6, 11, 0, 14, 9, 2,
            7, 11, 4, 1, 9, 12, 14, 2, 0, 6, 10, 13, 15, 3, 5, 8, 2, 1, 14, 7, 4, 10, 8, 13, 15, 12, 9, 0, 3, 5, 6, 11,
        },
    };

    /// <summary>
    /// S-box i combined with P, indexed by the six expanded input bits in order. The output is kept
    /// rotated right by one bit, the form both halves are held in during the rounds, so that the
    /// expansion of a half is two shifts and masks.
    /// </summary>
    public static readonly uint[] SB1 = new uint[64], SB2 = new uint[64], SB3 = new uint[64], SB4 = new uint[64],
        SB5 = new uint[64], SB6 = new uint[64], SB7 = new uint[64], SB8 = new uint[64];

    // Initial and final permutations, one 64-bit table per input byte position.
    private static readonly ulong[] s_ip = new ulong[8 * 256], s_fp = new ulong[8 * 256];

    static Crypt()
    {
        var sb = new[] { SB1, SB2, SB3, SB4, SB5, SB6, SB7, SB8 };
        for (int box = 0; box < 8; box++)
            for (int v = 0; v < 64; v++)
            {
                int row = ((v >> 4) & 2) | (v & 1);
                int col = (v >> 1) & 15;
                uint sOut = (uint)S[box, row * 16 + col] << (28 - 4 * box);
                uint p = 0;
                for (int i = 0; i < 32; i++)
                    if ((sOut & (1u << (31 - (P[i] - 1)))) != 0) p |= 1u << (31 - i);
                sb[box][v] = RotR(p, 1);
            }

        var fp = new byte[64];
        for (int i = 0; i < 64; i++) fp[IP[i] - 1] = (byte)(i + 1);
        BuildPermutation(IP, s_ip);
        BuildPermutation(fp, s_fp);
    }

    private static void BuildPermutation(byte[] table, ulong[] into)
    {
        for (int pos = 0; pos < 8; pos++)
            for (int v = 0; v < 256; v++)
            {
                ulong input = (ulong)v << (56 - 8 * pos), output = 0;
                for (int i = 0; i < 64; i++)
                    if ((input & (1UL << (63 - (table[i] - 1)))) != 0) output |= 1UL << (63 - i);
                into[pos * 256 + v] = output;
            }
    }

    private static uint RotR(uint x, int n) => (x >> n) | (x << (32 - n));
    private static uint RotL(uint x, int n) => (x << n) | (x >> (32 - n));

    public static uint GET_UINT32(byte[] b, int i) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i, 4));
    public static void PUT_UINT32(uint n, byte[] b, int i) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(i, 4), n);

    /// <summary>Initial permutation of the block (x, y); the halves come out rotated right by one.</summary>
    public static void DES_IP(ref uint x, ref uint y)
    {
        ulong v = Permute(s_ip, ((ulong)x << 32) | y);
        x = RotR((uint)(v >> 32), 1);
        y = RotR((uint)v, 1);
    }

    /// <summary>Final permutation of the rotated halves (x, y) back to a block.</summary>
    public static void DES_FP(ref uint x, ref uint y)
    {
        ulong v = ((ulong)RotL(x, 1) << 32) | RotL(y, 1);
        v = Permute(s_fp, v);
        x = (uint)(v >> 32);
        y = (uint)v;
    }

    private static ulong Permute(ulong[] t, ulong v) =>
        t[(int)(v >> 56)] | t[256 + (int)((v >> 48) & 0xFF)] | t[512 + (int)((v >> 40) & 0xFF)] | t[768 + (int)((v >> 32) & 0xFF)]
        | t[1024 + (int)((v >> 24) & 0xFF)] | t[1280 + (int)((v >> 16) & 0xFF)] | t[1536 + (int)((v >> 8) & 0xFF)] | t[1792 + (int)(v & 0xFF)];

    /// <summary>One round: y ^= f(x, k0 k1), with x and y in rotated form.</summary>
    public static void DES_ROUND(uint x, ref uint y, uint k0, uint k1)
    {
        uint t = x ^ k0;
        y ^= SB1[(t >> 26) & 0x3F] ^ SB3[(t >> 18) & 0x3F] ^ SB5[(t >> 10) & 0x3F] ^ SB7[(t >> 2) & 0x3F];
        t = RotL(x, 4) ^ k1;
        y ^= SB2[(t >> 26) & 0x3F] ^ SB4[(t >> 18) & 0x3F] ^ SB6[(t >> 10) & 0x3F] ^ SB8[(t >> 2) & 0x3F];
    }

    /// <summary>
    /// The DES key schedule of an 8-byte key into 32 words: for round i, word 2i holds the 6-bit
    /// groups 1, 3, 5, 7 and word 2i+1 the groups 2, 4, 6, 8, each in the top six bits of a byte.
    /// </summary>
    public static void des_main_ks(uint[] SK, byte[] key)
    {
        uint x = GET_UINT32(key, 0), y = GET_UINT32(key, 4);
        ulong k = ((ulong)x << 32) | y;
        uint c = 0, d = 0;
        for (int i = 0; i < 28; i++)
        {
            if ((k & (1UL << (64 - PC1[i]))) != 0) c |= 1u << (27 - i);
            if ((k & (1UL << (64 - PC1[i + 28]))) != 0) d |= 1u << (27 - i);
        }
        for (int round = 0; round < 16; round++)
        {
            int s = Shifts[round];
            c = ((c << s) | (c >> (28 - s))) & 0x0FFFFFFF;
            d = ((d << s) | (d >> (28 - s))) & 0x0FFFFFFF;
            ulong cd = ((ulong)c << 28) | d;
            ulong sub = 0;
            for (int i = 0; i < 48; i++)
                if ((cd & (1UL << (56 - PC2[i]))) != 0) sub |= 1UL << (47 - i);
            uint even = 0, odd = 0;
            for (int g = 0; g < 8; g++)
            {
                uint six = (uint)(sub >> (42 - 6 * g)) & 0x3F;
                int byteShift = 24 - 8 * (g / 2) + 2;
                if ((g & 1) == 0) even |= six << byteShift;
                else odd |= six << byteShift;
            }
            SK[2 * round] = even;
            SK[2 * round + 1] = odd;
        }
    }

    /// <summary>Round keys of <paramref name="key"/>; a key that is not 8 bytes long leaves them zero.</summary>
    public static void des_key(byte[] key, uint[] SK)
    {
        if (key == null || key.Length != 8) return;
        des_main_ks(SK, key);
    }

    /// <summary>One 8-byte block through the 16 rounds with the given round keys.</summary>
    public static void des_crypt(uint[] SK, byte[] input, byte[] output) => Block(SK, input, 0, output, 0);

    private static void Block(uint[] sk, byte[] input, int inAt, byte[] output, int outAt)
    {
        uint x = BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(inAt, 4));
        uint y = BinaryPrimitives.ReadUInt32BigEndian(input.AsSpan(inAt + 4, 4));
        DES_IP(ref x, ref y);
        for (int i = 0; i < 32; i += 4)
        {
            DES_ROUND(y, ref x, sk[i], sk[i + 1]);
            DES_ROUND(x, ref y, sk[i + 2], sk[i + 3]);
        }
        DES_FP(ref y, ref x);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outAt, 4), y);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outAt + 4, 4), x);
    }

    private static uint[] Schedule(byte[] key, bool decrypt)
    {
        var sk = new uint[32];
        des_key(key, sk);
        if (!decrypt) return sk;
        var rev = new uint[32];
        for (int i = 0; i < 16; i++)
        {
            rev[2 * i] = sk[30 - 2 * i];
            rev[2 * i + 1] = sk[31 - 2 * i];
        }
        return rev;
    }

    /// <summary>Enciphers with a final padding block: 0x80 then zeros (a whole block when the length is a multiple of 8).</summary>
    public static byte[] desencode(byte[] key, byte[] text)
    {
        text ??= Array.Empty<byte>();
        var sk = Schedule(key, false);
        int full = text.Length / 8 * 8;
        var output = new byte[full + 8];
        for (int i = 0; i < full; i += 8) Block(sk, text, i, output, i);
        var last = new byte[8];
        int rest = text.Length - full;
        Array.Copy(text, full, last, 0, rest);
        last[rest] = 0x80;
        Block(sk, last, 0, output, full);
        return output;
    }

    /// <summary>
    /// Deciphers and strips the padding. A length of 0 or not a multiple of 8 gives one zero byte;
    /// data without a 0x80 marker in the last block come back whole.
    /// </summary>
    public static byte[] desdecode(byte[] key, byte[] text)
    {
        if (text == null || text.Length == 0 || text.Length % 8 != 0) return new byte[1];
        var sk = Schedule(key, true);
        var output = new byte[text.Length];
        for (int i = 0; i < text.Length; i += 8) Block(sk, text, i, output, i);
        for (int i = output.Length - 1; i >= output.Length - 8; i--)
        {
            if (output[i] == 0) continue;
            if (output[i] == 0x80) return output.AsSpan(0, i).ToArray();
            break;
        }
        return output;
    }
}
