/*
 * Checks the two size bounds on request bodies and the limited number of large bodies handled at
 * once. Bounds sets a small bound of 8 KiB and a large one of 256 KiB, and Filler makes texts that
 * fall between or beyond them. To keep a place taken, SlowClient speaks HTTP over a bare socket:
 * Start sends the headers and half the body, and Finish sends the rest and reads the reply.
 * Between the two calls the server is left waiting for the body.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Angler.Server.Tests.Protocol;

public class BodyBoundsTests
{
    static Func<ServerOptions, ServerOptions> Bounds(int placesAtOnce = 8, double waitSeconds = 30) => o => o with
    {
        MaxBodyBytes = 256 * 1024,
        MaxSmallBodyBytes = 8 * 1024,
        LargeBodiesAtOnce = placesAtOnce,
        LargeBodyWait = TimeSpan.FromSeconds(waitSeconds),
    };

    /// <summary>
    /// An item and its comma take 14 bytes, so the text is the asked size rounded down to a
    /// multiple of 14, plus 1: 40 * 1024 gives 2,925 items and 40,951 bytes.
    /// </summary>
    static string Filler(int bytes) => "[" + string.Join(",", Enumerable.Repeat("\"item_yu_1_1\"", bytes / 14)) + "]";

    [Fact]
    public async Task Only_the_upload_routes_take_bodies_past_the_small_bound()
    {
        await using var t = await TestServer.StartAsync(configure: Bounds());
        var id = await t.CreateAccount("bounds-a", ("prop_data", "[]"));
        var props = Filler(40 * 1024);

        var furnace = await t.Post("user/updateFurnace", ("id", id), ("furnace", "{\"index\":0,\"propId\":\"" + new string('x', 40 * 1024) + "\"}"));
        Assert.Equal((HttpStatusCode.RequestEntityTooLarge, 413), (furnace.Status, furnace.Code));
        // The name itself is short and the unrelated pad makes the body large: the bound is on the
        // whole body, and the name stays unset.
        var name = await t.Post("user/updateName", ("id", id), ("name", "渔"), ("pad", new string('x', 40 * 1024)));
        Assert.Equal(413, name.Code);
        Assert.Equal("", t.Store.Find(id)!.Name);

        Assert.Equal(200, (await t.Post("user/updateData", ("id", id), ("version", 2L), ("prop_data", props))).Code);
        Assert.Equal(props, t.Store.GetDocument(id, "prop_data"));
        Assert.Equal(413, (await t.Post("user/updateData", ("id", id), ("version", 3L), ("prop_data", Filler(300 * 1024)))).Code);
    }

    // One place: while a slow client holds it with half a large body, another large body waits and is turned away,
    // and small calls are answered at once.
    [Fact]
    public async Task Large_bodies_past_the_places_wait_and_are_refused_while_small_calls_go_on()
    {
        await using var t = await TestServer.StartAsync(configure: Bounds(placesAtOnce: 1, waitSeconds: 0.3));
        var uid = "bounds-b";
        await t.CreateAccount(uid);
        // This test makes no account with id 999999, so a body that is read to its end is answered
        // with code 201 and can be sent again and again.
        var large = t.Cipher.Encrypt(new JsonObject { ["id"] = 999_999, ["version"] = 2, ["prop_data"] = Filler(40 * 1024) }.ToJsonString());

        using var held = await SlowClient.Start(t, "user/updateData", large);
        var refused = false;
        // Start returns once its bytes are sent, which may be before the server has given that
        // client the place. An early try can therefore still get through, so the upload is
        // repeated until one is refused after its 0.3 second wait.
        for (var tries = 0; tries < 50 && !refused; tries++)
            refused = (await t.PostRaw("user/updateData", large)).Status == HttpStatusCode.ServiceUnavailable;
        Assert.True(refused, "a second large body was handled while the only place was held");
        Assert.Equal(200, (await t.Post("user/findUid", ("uid", uid), ("version", 1L))).Code);

        // The refused uploads must not have disturbed the one that holds the place.
        Assert.Equal(201, await held.Finish());
        // Passes only if the place was given back once the slow request ended.
        Assert.Equal(201, (await t.PostRaw("user/updateData", large)).Code);
    }

    /// <summary>A client that sends the headers and half of a body, and the rest only when told.</summary>
    sealed class SlowClient(Socket socket, byte[] rest) : IDisposable
    {
        public static async Task<SlowClient> Start(TestServer t, string path, string body)
        {
            var uri = new Uri(t.Server.BaseUrl + path);
            var bytes = Encoding.UTF8.GetBytes(body);
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(IPAddress.Loopback, uri.Port);
            // Content-Length announces the whole body, which keeps the server waiting after the
            // first half.
            var head = $"POST {uri.AbsolutePath} HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: text/plain\r\nContent-Length: {bytes.Length}\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head).Concat(bytes[..(bytes.Length / 2)]).ToArray());
            // Both slices cut at the same index, so an odd length loses nothing: 7 bytes split
            // into 3 and 4.
            return new SlowClient(socket, bytes[(bytes.Length / 2)..]);
        }

        /// <summary>Sends the rest and returns the envelope's code.</summary>
        public async Task<int> Finish()
        {
            await socket.SendAsync(rest);
            var reply = new List<byte>();
            var buffer = new byte[4096];
            int headerEnd, n;
            // The order of the two conditions matters: Length may be asked only once the blank
            // line is found. With headers ending at 120 and a length of 30, reading goes on until
            // 154 bytes have come, 4 of them the blank line.
            while ((headerEnd = IndexOf(reply, "\r\n\r\n"u8)) < 0 || reply.Count < headerEnd + 4 + Length(reply, headerEnd))
            {
                // Zero bytes means that the other side closed the connection; without the throw
                // the loop would never end.
                if ((n = await socket.ReceiveAsync(buffer)) == 0) throw new IOException("the server closed the connection");
                reply.AddRange(buffer[..n]);
            }
            var envelope = Encoding.UTF8.GetString(reply.ToArray(), headerEnd + 4, Length(reply, headerEnd));
            using var doc = JsonDocument.Parse(envelope);
            return doc.RootElement.GetProperty("code").GetInt32();
        }

        /// <summary>
        /// The span looks straight into the list's storage, so it must not be kept past a later
        /// AddRange.
        /// </summary>
        static int IndexOf(List<byte> bytes, ReadOnlySpan<byte> what) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bytes).IndexOf(what);

        static int Length(List<byte> bytes, int headerEnd)
        {
            var headers = Encoding.ASCII.GetString(bytes.ToArray(), 0, headerEnd);
            // First throws when the header is missing, so this reader works only for replies that
            // state their length.
            var line = headers.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            return int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }

        public void Dispose() => socket.Dispose();
    }
}
