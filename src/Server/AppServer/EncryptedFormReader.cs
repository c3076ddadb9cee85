using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using TempoTower.Wire;

namespace TempoTower.Server.AppServer;

/// <summary>
/// Turns a request into its wire record: a URL-encoded form whose one field "encrypt_data" holds
/// the enciphered JSON. Anything that does not fit ends in a <see cref="BadRequestException"/>
/// with a short reason, before any data is touched.
/// </summary>
internal sealed class EncryptedFormReader
{
    /// <summary>Largest body accepted; the game's records are a few hundred bytes.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private const string FieldName = "encrypt_data";

    private readonly Rj256Cipher _cipher;

    public EncryptedFormReader(Rj256Cipher cipher) => _cipher = cipher;

    public async Task<T> ReadAsync<T>(HttpRequest request, CancellationToken cancellationToken) where T : class
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var contentType)
            || !contentType.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            throw new BadRequestException("expected a url-encoded form");
        if (request.ContentLength > MaxBodyBytes)
            throw new BadRequestException("body too large", StatusCodes.Status413PayloadTooLarge);

        var buffer = ArrayPool<byte>.Shared.Rent(MaxBodyBytes + 1);
        try
        {
            int length = 0;
            while (length <= MaxBodyBytes)
            {
                int read = await request.Body.ReadAsync(buffer.AsMemory(length, MaxBodyBytes + 1 - length), cancellationToken);
                if (read == 0)
                    break;
                length += read;
            }
            if (length > MaxBodyBytes)
                throw new BadRequestException("body too large", StatusCodes.Status413PayloadTooLarge);
            return Decode<T>(buffer.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private T Decode<T>(ReadOnlySpan<byte> body) where T : class
    {
        string formText;
        try
        {
            formText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        }
        catch (ArgumentException)
        {
            throw new BadRequestException("form is not text");
        }
        var fields = QueryHelpers.ParseQuery(formText);
        if (!fields.TryGetValue(FieldName, out var values) || values.Count == 0)
            throw new BadRequestException("encrypt_data missing");
        if (values.Count > 1)
            throw new BadRequestException("encrypt_data given twice");

        byte[] plain;
        try
        {
            plain = _cipher.DecryptToBytes(values[0] ?? "");
        }
        catch (FormatException e)
        {
            throw new BadRequestException(e.InnerException is null ? "encrypt_data has a wrong length" : "encrypt_data is not base64");
        }

        // The zero padding of the last block is not part of the JSON.
        var json = plain.AsSpan().TrimEnd((byte)0);
        if (json.IsEmpty)
            throw new BadRequestException("encrypt_data is empty");
        try
        {
            return WireJson.Deserialize<T>(json);
        }
        catch (JsonException)
        {
            throw new BadRequestException("encrypt_data does not hold the expected record");
        }
        catch (InvalidOperationException)
        {
            // Raised for invalid UTF-8 inside the JSON text.
            throw new BadRequestException("encrypt_data does not hold the expected record");
        }
    }
}
