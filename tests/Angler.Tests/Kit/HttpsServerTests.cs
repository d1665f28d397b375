/*
 * Tests https against a loopback server with certificates made on the spot: an unknown issuer is
 * refused, one named by the TrustedCertificate setting is accepted, and the host name is still
 * checked. Ask writes and loads a settings file, configures the game from it and sends a start-up
 * request; a null result means the request did not get through. Doing so replaces process-wide
 * state, namely the shared transport, the current settings and the server domain, which Dispose
 * puts back after each test. The last test covers certificate paths that make loading fail.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Angler.Data.Server;
using Angler.Engine.Platform;
using Angler.Game;
using Angler.Game.Startup;
using Angler.Kit.Config;
using Angler.Kit.Net;
using Angler.Tests.Data;

namespace Angler.Tests.Kit;

/// <summary>An https server address: its certificate checked as usual, and a deployment's own issuer trusted when the settings name it.</summary>
public sealed class HttpsServerTests : IDisposable
{
    /// <summary>
    /// This and the next field are captured while the instance is built, before a test replaces the
    /// shared values, so that Dispose can restore them.
    /// </summary>
    readonly HttpTransport _previousTransport = HttpTransport.Shared;
    readonly DeploymentSettings _previousSettings = DeploymentSettings.Current;
    readonly TempFolder _folder = new();

    public void Dispose()
    {
        HttpTransport.Shared = _previousTransport;
        DeploymentSettings.Current = _previousSettings;
        GameHooks.Reset();
        ServerBridge.ResetDomain();
        _folder.Dispose();
    }

    /// <summary>A certificate made here for <paramref name="name"/> (and 127.0.0.1 when asked), signed by its own key.</summary>
    static X509Certificate2 SelfMade(string name, bool forLoopback)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(name);
        if (forLoopback) names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The OID is the standard one for TLS server authentication; false marks the extension as
        // not critical.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // The start lies five minutes back so that a slight clock difference does not make the
        // certificate not yet valid. This object is disposed here, while the copy returned below
        // belongs to the caller.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel takes the key from a PKCS#12 copy.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    // The game configured for the server as a deployment's settings name it, then its own start-up request.
    (int Code, string? Text)? Ask(LoopbackServer server, string trusted)
    {
        // A new transport for each call, so that no connection kept open by an earlier Ask can
        // skip the certificate check.
        HttpTransport.Shared = new HttpTransport();
        var settings = Path.Combine(_folder.Path, DeploymentSettings.FileName);
        File.WriteAllText(settings, JsonMapper.Serialize(new Dictionary<string, string>
        {
            ["ServerBaseUrl"] = server.BaseUrl, ["CipherKey"] = KitFixture.Key, ["CipherIv"] = KitFixture.Iv, ["TrustedCertificate"] = trusted,
        }));
        DeploymentSettings.Current = DeploymentSettings.Load(settings, new System.Collections.Hashtable());
        // The address comes from the settings just loaded, so Current has to be replaced first.
        GameStartup.Configure(DeploymentSettings.Current.ServerBaseUrl);
        Assert.StartsWith("https://127.0.0.1:", ServerBridge.Domain);
        // Blocks until the request is over; this class starts no game host, so there are no frames
        // to wait for.
        return HttpRequest.PostQuietlyAsync(ServerBridge.Domain + Routes.FindUid, [new(FormMembers.Uid, "tls-device"), new(FormMembers.Version, 0L)])
            .GetAwaiter().GetResult();
    }

    [Fact]
    public async Task A_self_made_certificate_is_trusted_only_when_the_settings_name_it_and_only_for_the_name_it_carries()
    {
        using var loopback = SelfMade("angler.test", forLoopback: true);
        using var elsewhere = SelfMade("elsewhere.test", forLoopback: false);
        var pem = Path.Combine(_folder.Path, "issuer.pem");
        File.WriteAllText(pem, loopback.ExportCertificatePem());
        var der = Path.Combine(_folder.Path, "issuer.cer");
        File.WriteAllBytes(der, loopback.Export(X509ContentType.Cert));
        var other = Path.Combine(_folder.Path, "other.pem");
        File.WriteAllText(other, elsewhere.ExportCertificatePem());
        // Ask turns this reply into (201, null), which sets a completed request apart from the
        // plain null of a refused one.
        const string unknown = "{\"code\":201,\"data\":\"\",\"message\":\"\"}";

        using (var server = new LoopbackServer(loopback) { Reply = _ => (200, unknown) })
        {
            // Checked as every client checks it: the system knows no such issuer.
            Assert.Null(Ask(server, ""));
            // Ask hides the reason for a failure, so this request is sent directly to read the
            // error text. It uses the transport left by the Ask above, which names no extra
            // issuer, and must stay right after it.
            var refused = await HttpTransport.Shared.SendAsync(HttpMethod.Get, ServerBridge.Domain + Routes.GetTimestamp, null, null);
            Assert.Contains("SSL", refused.Error, StringComparison.OrdinalIgnoreCase);
            // Naming some other certificate does not switch the check off.
            Assert.Null(Ask(server, other));
            Assert.Equal((201, null), Ask(server, pem));
            Assert.Equal((201, null), Ask(server, der));
            // The refused handshakes never came as far as a request.
            Assert.Equal(2, server.Requests.Count(r => r.Path == "/" + Routes.FindUid));
        }
        // Trusted, but made for another name than the address: refused all the same.
        using (var server = new LoopbackServer(elsewhere) { Reply = _ => (200, unknown) })
        {
            Assert.Null(Ask(server, other));
            Assert.Empty(server.Requests);
        }
    }

    [Fact]
    public void A_certificate_setting_that_names_no_readable_certificate_stops_the_settings_from_loading()
    {
        var notACertificate = Path.Combine(_folder.Path, "notes.pem");
        // The PEM markers are in place but the content is no certificate, so a file that merely
        // exists and looks right is refused too.
        File.WriteAllText(notACertificate, "-----BEGIN CERTIFICATE-----\nbm90IGEgY2VydGlmaWNhdGU=\n-----END CERTIFICATE-----\n");
        foreach (var path in new[] { Path.Combine(_folder.Path, "missing.pem"), notACertificate })
        {
            // There is no none.json, so the certificate path comes from the variable alone.
            var error = Assert.Throws<InvalidDataException>(() => DeploymentSettings.Load(Path.Combine(_folder.Path, "none.json"),
                new System.Collections.Hashtable { [DeploymentSettings.EnvironmentVariableOf("TrustedCertificate")] = path }));
            Assert.Contains("TrustedCertificate", error.Message);
        }
    }
}
