using System.Text;

namespace App;

public static partial class HelpFunc
{
    /// <summary>A new array: the bytes, padded with 1 to 16 bytes that each hold the padding's length, and encrypted.</summary>
    public static byte[] NetEncrypt(byte[] indata)
    {
        var padding = AesCryptor.AES_BLOCK_SIZE - (indata.Length % AesCryptor.AES_BLOCK_SIZE);
        var padded = new byte[indata.Length + padding];
        indata.CopyTo(padded, 0);
        padded.AsSpan(indata.Length).Fill((byte)padding);
        AesCryptor.Encrypt(padded, padded, padded.Length);
        return padded;
    }

    /// <summary>Decrypts in place and leaves the padding, whose length is the last byte.</summary>
    public static byte[] NetDecrypt(byte[] indata)
    {
        AesCryptor.Decrypt(indata, indata, indata.Length);
        return indata;
    }

    /// <summary>The cipher bytes read as UTF-8, which loses most of them; <see cref="EncryptEncodeBase64"/> can be reversed.</summary>
    public static string MsgEncrypt(string msg) => Encoding.UTF8.GetString(NetEncrypt(Encoding.UTF8.GetBytes(msg)));

    public static string EncryptEncodeBase64(string input) => Convert.ToBase64String(NetEncrypt(Encoding.UTF8.GetBytes(input)));
}
