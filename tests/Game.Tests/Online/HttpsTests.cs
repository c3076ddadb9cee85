/*
 * Runs the game server over TLS and calls its getinfo address with two kinds of client. Setup
 * makes a certificate authority, signs a server certificate with it, writes that to a
 * password-protected PFX file and starts the server from configuration pointing there. One test
 * uses the default client, which must refuse the connection; the other gives its handler the
 * authority as trusted root and must get a decodable reply.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using TempoTower.Runtime;
using TempoTower.Server.Hosting;
using TempoTower.Wire;

namespace TempoTower.Game.Tests.Online;

/// <summary>
/// The server speaks TLS with a certificate from configuration, and the game's HTTP clients check
/// certificates: one from a certificate authority the machine does not trust is refused, one the
/// client has been told to trust is accepted. The authority is made here and thrown away.
/// </summary>
public sealed class HttpsTests : IAsyncLifetime
{
    private const string PfxPassword = "throw-away";

    private readonly string _dir = Directory.CreateTempSubdirectory("tempo-https-").FullName;
    private X509Certificate2 _authority = null!;
    private GameServer _server = null!;

    public async Task InitializeAsync()
    {
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=Tempo Tower test authority", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the certificate as an authority; chain building rejects an issuer without this.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Must enclose the server certificate's validity, since signing throws otherwise: that one
        // runs from an hour ago to one day ahead, inside this span of one day back to two days
        // ahead.
        _authority = caRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));

        using var serverKey = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // The clients connect by IP address, so the address has to be among the alternative names
        // for the name check to pass.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // The usage identifier for TLS server authentication.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var signed = request.Create(_authority, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(1), RandomNumberGenerator.GetBytes(8));
        // Signing returns a certificate without its private key; the key must be joined on before
        // the export, or the server could not use the file.
        using var withKey = signed.CopyWithPrivateKey(serverKey);
        var pfx = Path.Combine(_dir, "server.pfx");
        File.WriteAllBytes(pfx, withKey.Export(X509ContentType.Pfx, PfxPassword));

        // Port 0 lets the system pick a free port, so the tests read the real one from
        // BaseAddress.
        var options = new ServerStartOptions { DataDirectory = _dir, Urls = "https://127.0.0.1:0", ConfigureLogging = _ => { } };
        options.Configuration["AppServer:CipherKey"] = OnlineWorld.Key;
        options.Configuration["AppServer:CipherIV"] = OnlineWorld.Iv;
        options.Configuration["Kestrel:Certificates:Default:Path"] = pfx;
        options.Configuration["Kestrel:Certificates:Default:Password"] = PfxPassword;
        _server = await GameServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its data directory is deleted, as it may still hold files there.
        await _server.DisposeAsync();
        _authority.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Dictionary<string, string> GetInfoForm() => new()
    {
        ["encrypt_data"] = new Rj256Cipher(OnlineWorld.Key, OnlineWorld.Iv).Encrypt(WireJson.Serialize(new MakeUserData { uid = "" })),
    };

    [Fact]
    public async Task The_game_refuses_a_certificate_from_an_authority_it_does_not_trust()
    {
        Assert.Equal("https", _server.BaseAddress.Scheme);
        var request = HttpFormRequest.Post(_server.BaseAddress + "getinfo", GetInfoForm());
        while (!request.IsDone) await Task.Delay(10);
        Assert.NotNull(request.Error);
        // The handshake fails before any HTTP answer exists, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public async Task A_client_that_trusts_the_authority_gets_the_saved_data_over_tls()
    {
        var handler = new SocketsHttpHandler();
        // Trusts only the authority made in setup, whatever roots the machine has. Revocation
        // checking is off because this authority publishes no revocation data.
        handler.SslOptions.CertificateChainPolicy = new X509ChainPolicy
        {
            TrustMode = X509ChainTrustMode.CustomRootTrust,
            RevocationMode = X509RevocationMode.NoCheck,
            CustomTrustStore = { _authority },
        };
        using var http = new HttpClient(handler);
        var request = HttpFormRequest.Post(_server.BaseAddress + "getinfo", GetInfoForm(), http);
        while (!request.IsDone) await Task.Delay(10);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        // The form sent an empty uid, so a non-empty one in the reply came from the server and
        // shows the body was decoded.
        Assert.False(string.IsNullOrEmpty(GetInfoReply.Decode(request.Body).uid));
    }
}
