/*
 * Checks the XXTEA block cipher, the byte envelope around it and the tagged envelope of DllHelper.
 * Fixed vectors pin the exact output, round trips show that decryption undoes encryption, and
 * unusable input must raise InvalidDataException.
 */
using System.Text;
using Framework.Launcher.Scripting;

namespace Framework.Launcher.Tests.Scripting;

public class XxteaTests
{
    [Theory]
    [InlineData(new uint[] { 0, 0, 0, 0 }, new uint[] { 0, 0 }, new uint[] { 0x053704AB, 0x575D8C80 })]
    [InlineData(new uint[] { 0, 0, 0, 0 }, new uint[] { 0x01020304, 0x05060708 }, new uint[] { 0xE6911910, 0x0C35DCDA })]
    public void Block_matches_published_vectors(uint[] key, uint[] plain, uint[] cipher)
    {
        // Both block calls work in place on the array, so a copy is used and the plain words stay
        // intact for the last comparison.
        var v = (uint[])plain.Clone();
        Xxtea.EncryptBlock(v, key);
        Assert.Equal(cipher, v);
        Xxtea.DecryptBlock(v, key);
        Assert.Equal(plain, v);
    }

    [Fact]
    public void Envelope_with_length_word_matches_a_published_vector()
    {
        var plain = Encoding.UTF8.GetBytes("Hello World! 你好，中国🇨🇳！");
        var key = Encoding.UTF8.GetBytes("1234567890");
        var cipher = Xxtea.Encrypt(plain, key);
        Assert.Equal("D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=", Convert.ToBase64String(cipher));
        Assert.Equal(plain, Xxtea.Decrypt(cipher, key));
    }

    /// <summary>
    /// Non-empty data is padded to whole four-byte words and gains one length word: 5 bytes become
    /// 8 + 4 = 12, and 1001 become 1004 + 4 = 1008. Empty input stays empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(1001, 1008)]
    public void Envelope_sizes_and_round_trips(int length, int cipherLength)
    {
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        var key = Encoding.UTF8.GetBytes("Kp$7vRw!q3Lm^Zx");
        var cipher = Xxtea.Encrypt(plain, key);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, Xxtea.Decrypt(cipher, key));
    }

    /// <summary>
    /// Nine and seven bytes do not divide into four-byte words; four bytes make one word, and XXTEA
    /// needs at least two.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(7)]
    public void Decipher_refuses_data_that_is_not_whole_words(int length)
        => Assert.Throws<InvalidDataException>(() => Xxtea.Decrypt(new byte[length], new byte[16]));

    [Fact]
    public void Decipher_with_the_wrong_key_fails_instead_of_giving_garbage()
    {
        var cipher = Xxtea.Encrypt(new byte[100], Encoding.UTF8.GetBytes("right"));
        Assert.Throws<InvalidDataException>(() => Xxtea.Decrypt(cipher, Encoding.UTF8.GetBytes("wrong")));
    }

    [Fact]
    public void Assembly_envelope_has_its_tag_checked()
    {
        var dll = Encoding.ASCII.GetBytes("MZ assembly bytes");
        var env = DllHelper.EncryptDll(dll);
        Assert.Equal("BGUIU", Encoding.ASCII.GetString(env, 0, 5));
        Assert.Equal(dll, DllHelper.DecryptDll(env));
        // Only the first tag byte changes and the payload stays as it was, so the exception comes
        // from the altered tag.
        env[0] = (byte)'X';
        Assert.Throws<InvalidDataException>(() => DllHelper.DecryptDll(env));
        // The name test is case-sensitive: the same name in lower case is not a project assembly.
        Assert.True(DllHelper.IsProjectDll("Framework.Game.dll"));
        Assert.False(DllHelper.IsProjectDll("framework.game.dll"));
    }
}
