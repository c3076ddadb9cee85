/*
 * Sends broken HTTP requests over raw sockets, because an ordinary HTTP client would not produce
 * them. One test goes through a table of faults and checks the status and the log lines of each;
 * the other drops 200 connections in the middle of an upload and checks that the log stays small
 * and the server still answers. Both read the fixture's shared log, so each clears it first.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using TempoTower.Server.Tests.Infrastructure;

namespace TempoTower.Server.Tests.Attacks;

/// <summary>
/// Broken transfers are the client's fault: each is answered 400, 408 or 413 as HTTP says, and
/// costs one log line without a stack trace, so a flood of them cannot fill the log.
/// </summary>
public sealed class TransportFaultTests(SqliteAttackFixture fixture) : IClassFixture<SqliteAttackFixture>
{
    /// <summary>
    /// The first pair sends too much data. The second breaks the chunk format: "ZZ" is no
    /// hexadecimal size, and a chunk announced as 5 bytes runs on with "fgh" where its line end
    /// should be. The last pair promises 5000 bytes and sends only a few, so the server waits until
    /// it gives up with 408.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // path, request after the headers' first line, expected status
        { "/getinfo", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\n" + Chunks(70_000), "413" },
        { "/backend/users", "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n" + Chunks(70_000), "413" },
        { "/getinfo", "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nZZ\r\nabc\r\n", "400" },
        { "/backend/login", "Content-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nabcdefgh\r\n", "400" },
        { "/getinfo", "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 5000\r\n\r\nencrypt_data=", "408" },
        { "/backend/login", "Content-Type: application/json\r\nContent-Length: 5000\r\n\r\n{\"userName\":", "408" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task EachFaultGetsItsStatusAndOneLineWithoutATrace(string path, string rest, string status)
    {
        fixture.Log.Lines.Clear();
        using var socket = await ConnectAsync();
        // The rest supplies the remaining headers, the blank line and the body.
        await SendAsync(socket, $"POST {path} HTTP/1.1\r\nHost: test\r\n" + rest);
        var answer = await ReadStatusLineAsync(socket, TimeSpan.FromSeconds(10));
        Assert.StartsWith($"HTTP/1.1 {status}", answer);
        // The request's line is written once its handler is done, which may be after the answer left.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Leaves the loop on a match or at the deadline; if the line never came, the Assert.Single
        // below fails.
        while (!fixture.Log.Lines.Any(l => l.Contains($"POST {path} {status} ", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(10);
        // Three spaces and "at" begin each frame of a .NET stack trace.
        Assert.DoesNotContain(fixture.Log.Lines, l => l.Contains("   at ", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Single(fixture.Log.Lines, l => l.Contains($"POST {path} {status} ", StringComparison.Ordinal));
        // Allows one more line from the server besides the request's own, and prints the log if
        // there are more.
        Assert.True(fixture.Log.Lines.Count(l => l.Contains("TempoTower", StringComparison.Ordinal)) <= 2, string.Join('\n', fixture.Log.Lines));
    }

    [Fact]
    public async Task HangUpsMidUploadLeaveNoErrorsInTheLog()
    {
        fixture.Log.Lines.Clear();
        for (int i = 0; i < 200; i++)
        {
            using var socket = await ConnectAsync();
            // Even rounds send a form and odd ones JSON, so both kinds of body reader are cut off.
            // The body is 17 bytes of the 4000 announced.
            var path = i % 2 == 0 ? "/buyitem" : "/backend/login";
            var type = i % 2 == 0 ? "application/x-www-form-urlencoded" : "application/json";
            await SendAsync(socket, $"POST {path} HTTP/1.1\r\nHost: test\r\nContent-Type: {type}\r\nContent-Length: 4000\r\n\r\nencrypt_data=AAAA");
            // A zero timeout closes at once, without waiting for unsent data.
            socket.Close(0);
        }
        // The server notices the hang-ups after the sockets are closed, so the log needs a moment
        // to settle.
        await Task.Delay(500);
        // The predicate throws on a bad line instead of returning true, which puts that line in
        // the failure message.
        Assert.DoesNotContain(fixture.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal)
            ? throw new Xunit.Sdk.XunitException(l) : false);
        Assert.True(fixture.Log.Lines.Count <= 200 * 2, $"{fixture.Log.Lines.Count} log lines for 200 hang-ups");
        // A new player can still be created, so the flood did not leave the server stuck.
        using var client = Caller.New(fixture);
        Assert.False(string.IsNullOrEmpty((await client.App.GetInfoAsync("")).uid));
    }

    /// <summary>
    /// Builds a chunked body of at least the given size. "1000" is hexadecimal for 4096 and whole
    /// chunks are sent, so 70,000 becomes 18 chunks or 73,728 bytes, ended by the empty chunk.
    /// </summary>
    private static string Chunks(int total)
    {
        var text = new StringBuilder();
        for (int sent = 0; sent < total; sent += 4096)
            text.Append("1000\r\n").Append('A', 4096).Append("\r\n");
        return text.Append("0\r\n\r\n").ToString();
    }

    /// <summary>
    /// The caller owns the socket and must dispose it.
    /// </summary>
    private async Task<Socket> ConnectAsync()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(fixture.Server.BaseAddress.Host, fixture.Server.BaseAddress.Port);
        return socket;
    }

    private static async Task SendAsync(Socket socket, string text)
    {
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(text));
        }
        catch (SocketException)
        {
            // The server may answer and close before all of an oversized body is sent.
        }
    }

    /// <summary>
    /// Makes one read of up to 256 bytes, so the text may run on into the headers and callers
    /// should compare only its start. A closed connection gives an empty string, and the time limit
    /// throws.
    /// </summary>
    private static async Task<string> ReadStatusLineAsync(Socket socket, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var buffer = new byte[256];
        int read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }
}
