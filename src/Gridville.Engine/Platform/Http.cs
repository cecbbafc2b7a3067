/*
 * Performs a GET to learn whether it succeeded: the body is read but dropped, and the caller gets
 * only an outcome, a status code and an error text.
 */
namespace Gridville.Engine.Platform;

public enum HttpOutcome { Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// StatusCode is 0 when the request ended in ConnectionError; Error is empty on success.
/// </summary>
public readonly record struct HttpResult(HttpOutcome Outcome, int StatusCode, string Error);

/// <summary>One HTTP GET through HttpClient with a timeout; every failure is an outcome, never an exception.</summary>
public static class EngineHttp
{
    /// <summary>
    /// The client's own limit is off, so the token made for each call sets the timeout, even one
    /// beyond HttpClient's default.
    /// </summary>
    static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public static async Task<HttpResult> GetAsync(string url, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // ResponseContentRead buffers the body before this returns, so the timeout covers the
            // download too.
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            // A 404 gives ProtocolError, 404, "HTTP 404".
            if (!response.IsSuccessStatusCode) return new HttpResult(HttpOutcome.ProtocolError, code, $"HTTP {code}");
            try { await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false); }
            catch (Exception ex) { return new HttpResult(HttpOutcome.DataProcessingError, code, ex.Message); }
            return new HttpResult(HttpOutcome.Success, code, "");
        }
        catch (OperationCanceledException) { return new HttpResult(HttpOutcome.ConnectionError, 0, "Request timed out"); }
        catch (HttpRequestException ex) { return new HttpResult(HttpOutcome.ConnectionError, 0, ex.Message); }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            // Reached, for example, by a relative URL, as the client has no base address.
            return new HttpResult(HttpOutcome.ConnectionError, 0, ex.Message);
        }
    }
}
