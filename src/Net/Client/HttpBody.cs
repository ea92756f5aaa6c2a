namespace Quorel.Net;

/// <summary>Reads HTTP reply bodies up to a limit, so a wrong or hostile server cannot make the client buffer without end.</summary>
public static class HttpBody
{
    /// <summary>
    /// The body, or null when it is longer than <paramref name="maxBytes"/>: a declared length over the limit is
    /// refused before anything is read, and an undeclared one is read only up to one byte past the limit. The
    /// request must have been sent with <see cref="HttpCompletionOption.ResponseHeadersRead"/>, or the client has
    /// already buffered the whole body.
    /// </summary>
    public static async Task<byte[]?> ReadCappedAsync(HttpContent content, int maxBytes, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;

        using var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        while (true)
        {
            int read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false);
            if (read == 0) return body.ToArray();
            if (body.Length + read > maxBytes) return null;
            body.Write(buffer, 0, read);
        }
    }

    /// <summary>The line that reports an oversize reply.</summary>
    public static string TooLarge(int maxBytes) => $"the reply is larger than {maxBytes} bytes";
}
