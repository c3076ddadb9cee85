/*
 * Sends requests to a test server and hands back its replies. A record is serialized to JSON,
 * encrypted with the key and IV from TestSettings and posted as the form field encrypt_data;
 * PostRecordAsync passes through PostFormAsync to PostAsync, which returns status and body
 * unjudged. GetInfoAsync and BuyAsync instead assert a 200 status, so they fail the calling test
 * on any other.
 */
using System.Net;
using TempoTower.Wire;

namespace TempoTower.Server.Tests.Infrastructure;

/// <summary>Talks to the app server the way the game does: enciphered JSON in one form field.</summary>
public sealed class AppServerClient : IDisposable
{
    private readonly Rj256Cipher _cipher = new(TestSettings.CipherKey, TestSettings.CipherIV);

    public AppServerClient(HttpClient http) => Http = http;

    public HttpClient Http { get; }

    public string Encipher<T>(T record) where T : class => _cipher.Encrypt(WireJson.Serialize(record));

    /// <summary>
    /// Encrypts text as it stands, so a test can send content that is not a serialized record.
    /// </summary>
    public string EncipherText(string text) => _cipher.Encrypt(text);

    /// <summary>Posts a form with the given fields and returns the status and body text.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostFormAsync(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        return await PostAsync(path, content);
    }

    /// <summary>
    /// Takes any content, for requests that are not a well-formed form.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string path, HttpContent content)
    {
        using var response = await Http.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> PostRecordAsync<T>(string path, T record) where T : class =>
        PostFormAsync(path, ("encrypt_data", Encipher(record)));

    /// <summary>
    /// With the empty default uid, callers read the player's uid from the returned data. The body
    /// is read as bytes because GetInfoReply.Decode takes them, so this does not use PostAsync.
    /// </summary>
    public async Task<UserData> GetInfoAsync(string uid = "")
    {
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("encrypt_data", Encipher(new MakeUserData { uid = uid, osinfo = "Linux", deviceType = "Desktop " }))]);
        using var response = await Http.PostAsync("/getinfo", content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return GetInfoReply.Decode(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A 200 status alone does not mean the purchase went through: the body tells, and the crash
    /// test counts only "1" as bought.
    /// </summary>
    public async Task<string> BuyAsync(string path, string uid, string itemId)
    {
        var (status, body) = await PostRecordAsync(path, new ShopInfoData { uid = uid, item_id = itemId, shop_type = "Linux", shop_code = "test" });
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    /// <summary>
    /// Returns the status instead of asserting it, so tests can expect a refusal such as 400.
    /// </summary>
    public Task<(HttpStatusCode Status, string Body)> ClearStageAsync(string uid, string stage, string score, int medicineUsed = 0, int whistlesUsed = 0) =>
        PostRecordAsync("/setstageclear", new StageClearData
        {
            uid = uid, stage_no = stage, fue_num = medicineUsed, kusuri_num = whistlesUsed,
            great = "10", good = "5", miss = "1", all_point = score,
        });

    public Task<(HttpStatusCode Status, string Body)> UseItemAsync(string uid, string itemId, int num) =>
        PostRecordAsync("/useitem", new ItemUseData { uid = uid, item_id = itemId, num = num });

    /// <summary>
    /// Disposes the HttpClient passed to the constructor, so that client must not be shared with
    /// code that outlives this object.
    /// </summary>
    public void Dispose() => Http.Dispose();
}
