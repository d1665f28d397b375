/*
 * Sends a table of methods and paths to a running server and compares the status and the Allow
 * header of each answer. Mismatches are gathered in a list and asserted at the end, so one run
 * shows all the rows that fail.
 */
using System.Net;

namespace Angler.Server.Tests.Protocol;

public class RequestPathTests
{
    // Method, path, the status the server answers and the methods a 405 names.
    static readonly (string Method, string Path, HttpStatusCode Status, string? Allow)[] Cases =
    [
        ("GET", "getTimestamp", HttpStatusCode.OK, null),
        ("GET", "GETTIMESTAMP/", HttpStatusCode.OK, null),
        ("POST", "getTimestamp", HttpStatusCode.MethodNotAllowed, "GET"),
        ("HEAD", "getTimestamp", HttpStatusCode.MethodNotAllowed, "GET"),
        ("POST", "user/findUid", HttpStatusCode.OK, null),
        ("POST", "USER/FindUid/", HttpStatusCode.OK, null),
        ("GET", "user/findUid", HttpStatusCode.MethodNotAllowed, "POST"),
        ("OPTIONS", "user/getFurnace", HttpStatusCode.MethodNotAllowed, "POST"),
        ("POST", "user/findUid//", HttpStatusCode.NotFound, null),
        ("POST", "/user/findUid", HttpStatusCode.NotFound, null),
        ("POST", "user", HttpStatusCode.NotFound, null),
        ("GET", "", HttpStatusCode.NotFound, null),
        ("POST", "user/findUid/x", HttpStatusCode.NotFound, null),
    ];

    [Fact]
    public async Task Paths_are_matched_in_any_case_with_one_trailing_slash_and_other_methods_are_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var http = new HttpClient();
        // The same encrypted body goes with each POST; the routes that refuse the path or the
        // method never need its content.
        var body = t.Cipher.Encrypt("{\"uid\":\"paths\"}");
        var wrong = new List<string>();
        foreach (var (method, path, status, allow) in Cases)
        {
            // BaseUrl ends with a slash, so the row "/user/findUid" is sent with two slashes in
            // front and must not match.
            using var request = new HttpRequestMessage(new HttpMethod(method), t.Server.BaseUrl + path);
            if (method == "POST") request.Content = new StringContent(body);
            using var response = await http.SendAsync(request);
            // HttpClient files Allow under the content headers. An absent header becomes null, to
            // match the rows that expect none.
            var allowed = response.Content.Headers.Allow.Count > 0 ? string.Join(",", response.Content.Headers.Allow) : null;
            if (response.StatusCode != status || allowed != allow)
                wrong.Add($"{method} /{path}: {(int)response.StatusCode} {allowed}");
            else if (status == HttpStatusCode.OK)
            {
                var text = await response.Content.ReadAsStringAsync();
                // A 200 alone could come from some other handler, so the text must also open like
                // the server's envelope.
                if (!text.StartsWith("{\"code\":", StringComparison.Ordinal)) wrong.Add($"{method} /{path}: {text}");
            }
        }
        Assert.Empty(wrong);
    }
}
