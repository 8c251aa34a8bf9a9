using System.Buffers;
using Microsoft.AspNetCore.Http.Features;

namespace Cloud.Server;

/// <summary>
/// The request body as the calls read it: at most <see cref="CloudServerHost.MaxRequestBodyBytes"/> bytes, announced
/// or streamed in chunks. Past the limit a read fails and <see cref="Exceeded"/> is set, so the answer can be the
/// 413 with its reason. Whatever the call left unread is then drained, up to a bound, so the caller reads that answer
/// instead of a connection torn down under its upload; a sender that goes on past the bound is cut off.
/// </summary>
public sealed class RequestBodyLimit : Stream
{
    /// <summary>How much of an unread body is swallowed after the answer before the connection is dropped.</summary>
    public const long DrainBytes = 8 * 1024 * 1024;

    private static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(5);

    private readonly Stream _inner;
    private readonly long _limit;
    private long _read;

    private RequestBodyLimit(Stream inner, long limit)
    {
        _inner = inner;
        _limit = limit;
    }

    /// <summary>True once the body ran past the limit.</summary>
    public bool Exceeded { get; private set; }

    /// <summary>Puts the limit on the request's body; null for a request whose body is not ours to read (an upgrade).</summary>
    public static RequestBodyLimit? Apply(HttpContext context, long limit)
    {
        var size = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (size is null || size.IsReadOnly) return null;
        // The server's own limit would refuse the drain below; this stream holds the line instead.
        size.MaxRequestBodySize = null;
        var body = new RequestBodyLimit(context.Request.Body, limit);
        context.Request.Body = body;
        return body;
    }

    /// <summary>Reads and drops what is left of the body, within a bound of bytes and time; past it the connection is aborted.</summary>
    public async Task DrainAsync(HttpContext context)
    {
        if (context.RequestAborted.IsCancellationRequested) return;
        if (context.Features.Get<IHttpRequestBodyDetectionFeature>() is { CanHaveBody: false }) return;
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        long drained = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(DrainTime);
        try
        {
            while (drained <= DrainBytes)
            {
                var n = await _inner.ReadAsync(buffer, timeout.Token);
                if (n == 0) return;
                drained += n;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        context.Abort();
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Check(0);
        // One byte past the limit is enough to know the body is too large.
        var room = (int)Math.Min(buffer.Length, _limit - _read + 1);
        var n = await _inner.ReadAsync(buffer[..room], cancellationToken);
        Check(n);
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) =>
        throw new NotSupportedException("The request body is read asynchronously.");

    private void Check(int justRead)
    {
        _read += justRead;
        if (_read <= _limit) return;
        Exceeded = true;
        throw new BadHttpRequestException("The request body is too large.", StatusCodes.Status413PayloadTooLarge);
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
