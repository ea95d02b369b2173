/*
 * Abstracts a cipher that encrypts one 16-byte block per call, returning the result.
 */
using System.Runtime.Intrinsics;

namespace App;

internal interface IBlockCipher
{
    Vector128<byte> Encrypt(Vector128<byte> block);
}
