/*
 * Checks the AES cipher in CFB mode at three levels: the raw block functions and their table and
 * processor versions, the AesCryptor calls with offsets or a caller's register, and the padded
 * payloads of HelpFunc. Expected bytes come from CfbExample or from the standard library's Aes.
 * Key and IV reach the code through game.Settings, which the constructor fills before each test.
 */
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using System.Text;
using App;

namespace Gangway.Tests;

public sealed class CipherTests : GameTest
{
    private const string Key = CfbExample.Key;
    private const string Iv = CfbExample.Iv;

    private static readonly byte[] Plain = CfbExample.Plain;
    private static readonly byte[] Cipher = CfbExample.Cipher;

    public CipherTests() => Configure(game);

    /// <summary>
    /// FWHttpRequestTests calls this too, for its encrypted bodies.
    /// </summary>
    internal static void Configure(TestGame game) => (game.Settings["cipherKey"], game.Settings["cipherIv"]) = (Key, Iv);

    [Fact]
    public void The_published_example_holds_at_offsets_and_in_place()
    {
        // The 64 bytes lie between 3 zero bytes on either side, so a write outside the given range
        // would show. The second call decrypts over its own input.
        var data = new byte[70];

        AesCryptor.Encrypt([9, .. Plain], 1, data, 3, 64);
        Assert.Equal([0, 0, 0, .. Cipher, 0, 0, 0], data);
        AesCryptor.Decrypt(data, 3, data, 3, 64);
        Assert.Equal([0, 0, 0, .. Plain, 0, 0, 0], data);
    }

    [Fact]
    public void The_tables_and_the_processor_both_agree_with_the_standard_library()
    {
        var random = new Random(1);
        using var peer = Aes.Create();
        // Lengths from 0 to 299 cover whole blocks as well as each possible partial last block.
        // The fixed seed makes a failure repeatable.
        for (var length = 0; length < 300; length++)
        {
            var (key, iv, plain) = (Bytes(32), Bytes(16), Bytes(length));
            peer.Key = key;
            // The library pads to a full block, and the cut to the plain length leaves just the
            // bytes that a stream cipher gives.
            var expected = peer.EncryptCfb(plain, iv, PaddingMode.Zeros, 128)[..length];
            foreach (var cipher in new[] { new CfbCipher<AesTables>(new(key)), CfbCipher.Fastest(key) })
            {
                // Taking the end of a longer random array moves the start of the data, so
                // unaligned positions are covered.
                var data = Bytes(random.Next(20) + length).AsSpan(^length);
                cipher.CRYPTO_cfb128_encrypt(plain, data, Vector128.Create(iv), decrypt: false);
                Assert.Equal(expected, data);
                cipher.CRYPTO_cfb128_encrypt(data, data, Vector128.Create(iv), decrypt: true);
                Assert.Equal(plain, data);
            }
        }

        byte[] Bytes(int count) => [.. Enumerable.Range(0, count).Select(_ => (byte)random.Next(256))];
    }

    [Fact]
    public void The_arm_instructions_agree_with_the_published_example_and_with_the_tables()
    {
        // The program is built for Linux on 64-bit Arm; elsewhere on Linux it runs under the emulator that ./test installs.
        if (!OperatingSystem.IsLinux())
            return;

        using var program = RuntimeInformation.OSArchitecture == Architecture.Arm64
            ? new ChildProcess(Artifacts.CipherOnArm, [])
            : new ChildProcess("qemu-aarch64", ["-L", "/usr/aarch64-linux-gnu", Artifacts.CipherOnArm]);

        // The program reports by its exit code, and its output becomes the failure message.
        Assert.True(program.WaitForExit() == 0, string.Join('\n', program.Lines));
    }

    [Fact]
    public void A_callers_own_register_carries_on_from_call_to_call()
    {
        var (register, plain, stream) = (Convert.FromHexString(Iv), new byte[37], new byte[16]);

        AesCryptor.AES_cfb_decrypt(Cipher, 0, plain, 0, 32, null, register);
        // The keystream block has to be computed between the two calls, as the second changes the
        // register.
        AesCryptor.AES_encrypt(register, stream, null);
        AesCryptor.AES_cfb_decrypt(Cipher, 32, plain, 32, 5, null, register);

        Assert.Equal(Plain[..37], plain);
        // After 5 bytes of a block the register holds those 5 cipher bytes and then the 11
        // keystream bytes not yet used.
        Assert.Equal([.. Cipher[32..37], .. stream[5..]], register);
    }

    [Theory]
    [InlineData("", 16)]
    [InlineData("五个汉字啊", 1)]
    [InlineData("0123456789abcdef", 16)]
    [InlineData("0123456789abcdefg", 15)]
    public void A_payload_is_padded_and_decryption_leaves_the_padding(string text, byte padding)
    {
        var plain = Encoding.UTF8.GetBytes(text);
        var sent = HelpFunc.NetEncrypt(plain);

        Assert.Equal(Convert.ToBase64String(sent), HelpFunc.EncryptEncodeBase64(text));
        Assert.Equal(Encoding.UTF8.GetString(sent), HelpFunc.MsgEncrypt(text));
        // Decryption works in the same array, so the comparisons with the encrypted bytes must
        // come before it.
        Assert.Same(sent, HelpFunc.NetDecrypt(sent));
        Assert.Equal([.. plain, .. Enumerable.Repeat(padding, padding)], sent);
    }

    [Theory]
    [InlineData("cipherKey", "", "is missing")]
    [InlineData("cipherKey", Iv, "must be 64 hexadecimal digits")]
    [InlineData("cipherIv", Key, "must be 32 hexadecimal digits")]
    [InlineData("cipherIv", "zz0102030405060708090a0b0c0d0e0f", "must be 32 hexadecimal digits")]
    public void A_bad_setting_fails_the_first_real_use(string name, string value, string problem)
    {
        game.Settings[name] = value;

        // A null input and a length of 0 return before the settings are read, so a bad setting
        // does not disturb them.
        AesCryptor.Encrypt(null, new byte[1], 1);
        AesCryptor.Decrypt([1], [1], 0);
        Assert.EndsWith($"\"{name}\" {problem}", Assert.Throws<ContentException>(() => HelpFunc.NetEncrypt([])).Message);
    }
}
