using System.Net;
using System.Net.Sockets;

namespace Angler.Server.Endpoints;

/// <summary>
/// How many new accounts one client address may make in an hour. IPv6 addresses count by their /64 network, which
/// one subscriber usually holds whole. Keeps a bounded number of addresses in mind.
/// </summary>
public sealed class AccountQuota(int perHour, TimeProvider time)
{
    const int MaxAddresses = 100_000;
    static readonly long WindowMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    readonly Dictionary<string, Queue<long>> _made = new(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="address"/> may make another account now.</summary>
    public bool Allows(IPAddress? address)
    {
        var key = Key(address);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_made)
        {
            if (!_made.TryGetValue(key, out var times)) return perHour > 0;
            Expire(times, now);
            return times.Count < perHour;
        }
    }

    /// <summary>Counts an account made from <paramref name="address"/>.</summary>
    public void Made(IPAddress? address)
    {
        var key = Key(address);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_made)
        {
            if (!_made.TryGetValue(key, out var times))
            {
                if (_made.Count >= MaxAddresses) Forget(now);
                _made[key] = times = new Queue<long>();
            }
            times.Enqueue(now);
        }
    }

    static void Expire(Queue<long> times, long now)
    {
        while (times.Count > 0 && now - times.Peek() >= WindowMs) times.Dequeue();
    }

    // Addresses whose hour is over go first; if every one is recent, the oldest half goes.
    void Forget(long now)
    {
        foreach (var (key, times) in _made.ToArray())
        {
            Expire(times, now);
            if (times.Count == 0) _made.Remove(key);
        }
        if (_made.Count < MaxAddresses) return;
        foreach (var key in _made.OrderBy(p => p.Value.Peek()).Take(_made.Count / 2).Select(p => p.Key).ToList())
            _made.Remove(key);
    }

    static string Key(IPAddress? address)
    {
        if (address == null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }
}
