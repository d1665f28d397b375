using System.Buffers;

namespace Angler.Server.Protocol;

/// <summary>
/// Reads request bodies within their route's bound. A body up to <c>smallBytes</c> is read at once; a larger one (only
/// the upload routes allow one) first waits for one of <c>largeAtOnce</c> places and keeps it until its request is
/// answered, so however many clients send large bodies, only that many are held, decrypted and handled at a time.
/// </summary>
public sealed class BodyReader(long smallBytes, long largeBytes, int largeAtOnce, TimeSpan placeWait)
{
    readonly SemaphoreSlim _places = new(largeAtOnce, largeAtOnce);
    // Its own pool, which keeps at most as many large buffers as there are places.
    readonly ArrayPool<byte> _largePool = ArrayPool<byte>.Create((int)Math.Min(int.MaxValue, largeBytes + 1), largeAtOnce);

    /// <summary>The body is longer than its route allows.</summary>
    public sealed class TooLargeException : Exception;

    /// <summary>No place for a large body came free in time.</summary>
    public sealed class BusyException : Exception;

    /// <summary>Reads the whole body, at most <paramref name="maxBytes"/>; dispose the result once the request is answered.</summary>
    public async Task<Body> ReadAsync(HttpContext ctx, long maxBytes)
    {
        // Only a wait for a place listens for the client leaving; a read ends with the connection anyway.
        var request = ctx.Request;
        if (request.ContentLength > maxBytes) throw new TooLargeException();
        var body = new Body(this);
        try
        {
            if (request.ContentLength > smallBytes) await body.TakePlace(ctx.RequestAborted);
            body.Rent(request.ContentLength is { } known && known <= maxBytes ? (int)known + 1 : 4096);
            int n;
            while (true)
            {
                if (body.Length == body.Buffer.Length)
                {
                    if (body.Length > maxBytes) throw new TooLargeException();
                    if (body.Length >= smallBytes && body.Place == null) await body.TakePlace(ctx.RequestAborted);
                    body.Grow((int)Math.Min(maxBytes + 1, 2L * body.Buffer.Length));
                }
                if ((n = await request.Body.ReadAsync(body.Buffer.AsMemory(body.Length))) == 0) break;
                body.Length += n;
                if (body.Length > maxBytes) throw new TooLargeException();
                if (body.Length == request.ContentLength) break;
            }
            return body;
        }
        catch
        {
            body.Dispose();
            throw;
        }
    }

    /// <summary>A body in a pooled buffer, with the place it holds if it is large.</summary>
    public sealed class Body(BodyReader reader) : IDisposable
    {
        ArrayPool<byte>? _pool;
        public byte[] Buffer { get; private set; } = [];
        public int Length { get; set; }
        public SemaphoreSlim? Place { get; private set; }

        internal async Task TakePlace(CancellationToken ct)
        {
            if (!await reader._places.WaitAsync(reader._placeWait, ct)) throw new BusyException();
            Place = reader._places;
        }

        internal void Rent(int size)
        {
            _pool = Place != null ? reader._largePool : ArrayPool<byte>.Shared;
            Buffer = _pool.Rent(size);
        }

        internal void Grow(int size)
        {
            var old = Buffer;
            var oldPool = _pool!;
            Rent(size);
            old.AsSpan(0, Length).CopyTo(Buffer);
            oldPool.Return(old);
        }

        public void Dispose()
        {
            if (_pool != null) _pool.Return(Buffer);
            _pool = null;
            Buffer = [];
            Place?.Release();
            Place = null;
        }
    }

    readonly TimeSpan _placeWait = placeWait;
}
