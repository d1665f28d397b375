/*
 * Pins down the text cipher and the number type built on it. Fixed cipher texts guard the format,
 * so data written earlier stays readable, and round trips check the way back. The key pair is
 * static state shared by the tests: a test that changes it must restore it, or the fixed texts
 * elsewhere stop matching. EncodeNumber holds its value as such a cipher text, and its tests
 * separate operators, which make new objects, from SetNumber, which changes the one object.
 */
using System.Security.Cryptography;
using Angler.Kit.Config;

namespace Angler.Tests.Kit;

public class CryptoTests
{
    [Theory]
    // Reference cipher texts from an independent AES-128-CBC/PKCS#7 implementation with the dev pair.
    [InlineData("120", "vUfd+LXs+mJvbsknN0GEJw==")]
    [InlineData("-9223372036854775808", "pApDkdbjePF+KIXicqxJckXW2+5PuIqMsTjNV5sxlcc=")]
    [InlineData("{\"uid\":\"abc\",\"version\":3}", "ZCZgmjJ6CU32TIZRcyj2H+Y0/+JX+aFZs9cyK1iDkDw=")]
    public void Cipher_texts_match_the_standard_form_and_read_back(string plain, string cipher)
    {
        Assert.Equal(cipher, Crypto.AesEncrypt(plain));
        Assert.Equal(plain, Crypto.AesDecrypt(cipher));
    }

    /// <summary>
    /// The decimal text is padded to blocks of 16 bytes with at least one byte of padding. Up to 15
    /// characters, the sign included, fit one block, which is 24 Base64 characters; 16 to 31 take
    /// two blocks, which are 44. Thus 15 digits give 24 and 16 digits give 44.
    /// </summary>
    [Theory]
    [InlineData(0L, 24)]
    [InlineData(999_999_999_999_999L, 24)]
    [InlineData(-99_999_999_999_999L, 24)]
    [InlineData(1_000_000_000_000_000L, 44)]
    [InlineData(long.MinValue, 44)]
    public void Numbers_encode_deterministically_to_one_or_two_blocks(long n, int length)
    {
        var first = Crypto.EncodeLong(n);
        Assert.Equal(length, first.Length);
        // Equal numbers give equal texts because key and initialisation vector are fixed; a random
        // vector would break this.
        Assert.Equal(first, Crypto.EncodeLong(n));
        Assert.Equal(n, Crypto.DecodeLong(first));
    }

    [Fact]
    public void Chinese_text_survives_a_round_trip() =>
        Assert.Equal("钓鱼 修仙", Crypto.AesDecrypt(Crypto.AesEncrypt("钓鱼 修仙")));

    [Fact]
    public void Bad_cipher_texts_fail_instead_of_reading_zero()
    {
        Assert.Throws<FormatException>(() => Crypto.AesDecrypt("not base64!"));
        Assert.Throws<FormatException>(() => Crypto.DecodeLong("not base64!"));
        // Valid Base64, wrong padding once decrypted.
        Assert.ThrowsAny<CryptographicException>(() => Crypto.AesDecrypt(Convert.ToBase64String(new byte[16])));
        // A cipher text of something that is not an integer.
        Assert.Throws<FormatException>(() => Crypto.DecodeLong(Crypto.AesEncrypt("12a")));
        // A number that was never given a value fails to decode; it does not read as zero.
        Assert.ThrowsAny<Exception>(() => new EncodeNumber().Decode());
    }

    [Fact]
    public void Without_a_configured_pair_the_deployment_settings_give_it()
    {
        var previous = DeploymentSettings.Current;
        try
        {
            DeploymentSettings.Current = new DeploymentSettings { CipherKey = "0123456789abcdef", CipherIv = "fedcba9876543210" };
            // Reset drops the configured pair, so the next call takes the one from the deployment
            // settings, which must be in place by then.
            Crypto.Reset();
            var other = Crypto.AesEncrypt("120");
            Assert.NotEqual("vUfd+LXs+mJvbsknN0GEJw==", other);
            Assert.Equal("120", Crypto.AesDecrypt(other));
        }
        finally
        {
            // The settings go back first, then the fixture sets its own pair again, on which the
            // fixed cipher texts of other tests depend.
            DeploymentSettings.Current = previous;
            KitFixture.Start();
        }
    }

    /// <summary>
    /// The size is counted in bytes: the first key is too short, the vector has 17 characters, and
    /// the last key has 16 characters but 17 bytes, as é takes two in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("short", KitFixture.Iv)]
    [InlineData(KitFixture.Key, "AnglerDevIv000012")]
    [InlineData("AnglerDevKey000é", KitFixture.Iv)]
    public void Settings_of_the_wrong_size_are_refused_without_echoing_them(string key, string iv)
    {
        var error = Assert.Throws<ArgumentException>(() => Crypto.Configure(key, iv));
        Assert.DoesNotContain(key, error.Message);
        Assert.DoesNotContain(iv, error.Message);
        // A refused call must leave the earlier pair working.
        Assert.Equal("vUfd+LXs+mJvbsknN0GEJw==", Crypto.AesEncrypt("120"));
    }
}

public class EncodeNumberTests
{
    [Fact]
    public void Operators_make_new_objects_and_SetNumber_changes_every_holder()
    {
        var a = new EncodeNumber(10);
        // A second name for the same object, used below to tell a change of the object from a
        // change of the variable.
        var sameObject = a;

        var sum = a + 5;
        Assert.Equal(15, sum.Decode());
        Assert.Equal(10, a.Decode());

        var negative = a - 25;
        Assert.Equal(-15, negative.Decode());

        var before = a;
        // The decrement makes a new object and binds a to it, so before still holds 10.
        a--;
        Assert.Equal(9, a.Decode());
        Assert.Equal(10, before.Decode());

        long product = sameObject * 3;
        Assert.Equal(30, product);

        // sameObject and before are one object, so the change shows through both; a left it at the
        // decrement.
        sameObject.SetNumber(7);
        Assert.Equal(7, before.Decode());
        Assert.Equal(EncodeNumber.Encode(7), before.Encode());
    }

    [Fact]
    public void Arithmetic_wraps_around_in_64_bits()
    {
        // One past the largest value gives the smallest, with no overflow exception.
        Assert.Equal(long.MinValue, (new EncodeNumber(long.MaxValue) + 1).Decode());
        Assert.Equal(long.MaxValue, (new EncodeNumber(long.MinValue) - 1).Decode());
    }

    /// <summary>
    /// The flags stand for &gt;=, &lt;=, &lt; and ==, in that order; != is checked as the opposite
    /// of the last.
    /// </summary>
    [Theory]
    [InlineData(5, 5, true, true, false, true)]
    [InlineData(4, 5, false, true, true, false)]
    [InlineData(6, 5, true, false, false, false)]
    public void Comparisons_decode_the_left_side(long held, long n, bool atLeast, bool atMost, bool less, bool equal)
    {
        var a = new EncodeNumber(held);
        Assert.Equal(atLeast, a >= n);
        Assert.Equal(atMost, a <= n);
        Assert.Equal(less, a < n);
        Assert.Equal(equal, a == n);
        Assert.Equal(!equal, a != n);
    }

    sealed class Cell
    {
        public string id = "";
        public EncodeNumber count = new();
    }

    [Fact]
    public void Json_form_is_an_object_holding_the_cipher_text()
    {
        var cell = new Cell { id = "item_yu_1_1", count = new EncodeNumber(120) };
        var json = JsonMapper.Serialize(cell);
        // The exact text matters, since it fixes the field names, their order and the nested
        // "value" object that saved data is read back from.
        Assert.Equal("{\"id\":\"item_yu_1_1\",\"count\":{\"value\":\"vUfd+LXs+mJvbsknN0GEJw==\"}}", json);

        var back = JsonMapper.Deserialize<Cell>(json)!;
        Assert.Equal(120, back.count.Decode());
    }
}
