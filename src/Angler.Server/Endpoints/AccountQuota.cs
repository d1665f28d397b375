using System.Net;
using System.Net.Sockets;

namespace Angler.Server.Endpoints;

/// <summary>
/// How many new accounts one client address may make in an hour, counted in the store so that a restart forgets
/// nothing. IPv6 addresses count by their /64 network, which one subscriber usually holds whole. Call both inside
/// the unit that makes the account, so that two creates cannot both take the last place.
/// </summary>
public sealed class AccountQuota(IGameStore store, int perHour, TimeProvider time)
{
    static readonly long WindowMs = (long)TimeSpan.FromHours(1).TotalMilliseconds;

    /// <summary>Whether <paramref name="address"/> may make another account now.</summary>
    public bool Allows(IPAddress? address) =>
        perHour > 0 && store.AccountsMadeFrom(Key(address), time.GetUtcNow().ToUnixTimeMilliseconds() - WindowMs + 1) < perHour;

    /// <summary>Counts an account made from <paramref name="address"/>; counts older than the hour are dropped on the way.</summary>
    public void Made(IPAddress? address)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        store.CountAccountMade(Key(address), now, now - WindowMs + 1);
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
