/*
 * Checks three things: how a server reply is unpacked, how the server's base address is formed,
 * and how the generic Singleton behaves when construction fails or is raced. A reply is a JSON
 * envelope with a code, an encrypted data text and a plain message, and ParseResponse turns it
 * into a code and one text. Encryption needs the key pair that the module initialiser in
 * KitFixture sets before these types are used. The address and the deployment settings are static,
 * so the test that changes them restores both.
 */
using Angler.Data.Server;

namespace Angler.Tests.Kit;

public class ServerBridgeTests
{
    static readonly string Payload = Crypto.AesEncrypt("{\"uid\":\"u1\"}");

    /// <summary>
    /// A null or empty body counts as code 200 with an empty text. Otherwise decrypted data wins
    /// over the message, the message is used when data is empty, and null results when neither
    /// holds anything. The code may be a number or a numeric string.
    /// </summary>
    public static TheoryData<string?, int, string?> Envelopes => new()
    {
        { null, 200, "" },
        { "", 200, "" },
        { $"{{\"code\":202,\"data\":\"{Payload}\",\"message\":\"ignored\"}}", 202, "{\"uid\":\"u1\"}" },
        { "{\"code\":\"201\",\"data\":\"\",\"message\":\"版本过旧\"}", 201, "版本过旧" },
        { "{\"code\":500,\"data\":null,\"message\":\"\"}", 500, null },
        { "{\"code\":200}", 200, null },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Reply_envelopes_unpack_to_code_and_text(string? body, int code, string? text) =>
        Assert.Equal((code, text), ServerBridge.ParseResponse(body));

    /// <summary>
    /// In turn: no JSON at all, a missing code, data that cannot be decrypted, and a code that is
    /// not a number. ThrowsAny accepts any exception type, so only the failure itself is fixed
    /// here.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"data\":\"\"}")]
    [InlineData("{\"code\":200,\"data\":\"@@@\"}")]
    [InlineData("{\"code\":\"abc\"}")]
    public void Broken_replies_fail(string body) =>
        Assert.ThrowsAny<Exception>(() => ServerBridge.ParseResponse(body));

    [Fact]
    public void Domain_comes_from_the_deployment_settings_and_always_ends_with_a_separator()
    {
        var before = ServerBridge.Domain;
        var settings = Angler.Kit.Config.DeploymentSettings.Current;
        try
        {
            Angler.Kit.Config.DeploymentSettings.Current = new() { ServerBaseUrl = "https://game.example/api" };
            // Makes the next read of Domain take its address from the settings just put in place.
            ServerBridge.ResetDomain();
            Assert.Equal("https://game.example/api/", ServerBridge.Domain);

            ServerBridge.Domain = "http://127.0.0.1:5000/api";
            Assert.Equal("http://127.0.0.1:5000/api/", ServerBridge.Domain);
            // An address that already ends with a slash does not get a second one.
            ServerBridge.Domain = "http://h/";
            Assert.Equal("http://h/", ServerBridge.Domain);
        }
        finally
        {
            ServerBridge.Domain = before;
            Angler.Kit.Config.DeploymentSettings.Current = settings;
        }
    }
}

public class SingletonTests
{
    sealed class Flaky
    {
        /// <summary>
        /// Static because a constructor that throws leaves no object to ask.
        /// </summary>
        public static int Attempts;
        public Flaky()
        {
            if (++Attempts == 1)
                throw new InvalidOperationException("first construction fails");
        }
    }

    /// <summary>
    /// Throws demands the exact type, so the constructor's own exception must arrive unwrapped. The
    /// failure is not remembered: the next read constructs again, and two attempts in all show that
    /// the third read reused the instance.
    /// </summary>
    [Fact]
    public void A_failed_construction_passes_on_and_the_next_read_creates_the_one_instance()
    {
        Assert.Throws<InvalidOperationException>(() => Singleton<Flaky>.Instance);
        var first = Singleton<Flaky>.Instance;
        Assert.Same(first, Singleton<Flaky>.Instance);
        Assert.Equal(2, Flaky.Attempts);
    }

    /// <summary>
    /// Each iteration writes only its own slot, so the array needs no lock. The test means
    /// something only while nothing has read this singleton earlier, hence a type the other tests
    /// here do not use.
    /// </summary>
    [Fact]
    public void Concurrent_first_reads_create_one_instance()
    {
        var instances = new object[8];
        Parallel.For(0, 8, i => instances[i] = Singleton<List<int>>.Instance);
        Assert.All(instances, o => Assert.Same(instances[0], o));
    }
}
