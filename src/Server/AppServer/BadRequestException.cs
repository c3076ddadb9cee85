using Microsoft.AspNetCore.Http;

namespace TempoTower.Server.AppServer;

/// <summary>A request the app server refuses (400 unless said otherwise); the message is the short reason sent back.</summary>
internal sealed class BadRequestException : Exception
{
    public BadRequestException(string reason, int status = StatusCodes.Status400BadRequest, int? retryAfterSeconds = null)
        : base(reason)
    {
        Status = status;
        RetryAfterSeconds = retryAfterSeconds;
    }

    public int Status { get; }

    public int? RetryAfterSeconds { get; }
}
