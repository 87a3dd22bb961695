/*
 * Checks WWWRequest against a small web server on the loopback address, which notes each request
 * and answers with its path. Requests are started from C# or from Lua, and a Lua function collects
 * the finished handles in the table done, which the tests read back. Completion needs frames, so
 * Until runs them while it waits.
 */
using System.Collections.Concurrent;
using DevServers;
using Engine.Net;
using Framework.Game.Net;
using LuaRuntime;
using Microsoft.AspNetCore.Http;
using Testing;

namespace Framework.Game.Tests.Net;

public sealed class WWWRequestTests : IAsyncDisposable
{
    readonly HeadlessHost host = new();
    readonly LuaState lua = new();
    /// <summary>
    /// The handler runs on the server's threads while the test reads on its own, so the queue has
    /// to be concurrent.
    /// </summary>
    readonly ConcurrentQueue<string> seen = new();
    readonly Microsoft.AspNetCore.Builder.WebApplication server;
    readonly int port;

    public WWWRequestTests()
    {
        (server, port) = LoopbackWebHost.Start(0, async context =>
        {
            var req = context.Request;
            using var reader = new StreamReader(req.Body);
            var body = await reader.ReadToEndAsync();
            seen.Enqueue($"{req.Method} {req.Path} {req.Headers["X-Role"]} {req.ContentType} {body}");
            context.Response.StatusCode = req.Path == "/missing" ? 404 : 200;
            await context.Response.WriteAsync("answer of " + req.Path);
        });
        lua.BindClass(typeof(WWWRequest));
        lua.DoString("done = {} function onDone(r) done[#done + 1] = r end");
        WWWRequest.CreateInstance();
    }

    public async ValueTask DisposeAsync()
    {
        lua.Dispose();
        host.Dispose();
        await LoopbackWebHost.StopAsync(server);
    }

    string Url(string path) => $"http://127.0.0.1:{port}{path}";

    List<WebRequest> Done
    {
        get
        {
            // Lua tables count from 1, hence the range below.
            var t = lua.GetTable("done")!;
            return Enumerable.Range(1, t.Length).Select(i => (WebRequest)t[i]!).ToList();
        }
    }

    /// <summary>
    /// Waiting for web activity between frames keeps the 600 tries from running out before the
    /// server can answer.
    /// </summary>
    void Until(Func<bool> condition) => Assert.True(host.FramesUntil(() => { WebRequest.WaitForActivity(WebRequest.Activity, 20); return condition(); }, 600), "no answer");

    [Fact]
    public void The_helper_is_made_once_and_a_get_hands_its_finished_handle_to_the_callback_once_even_after_a_404()
    {
        WWWRequest.CreateInstance();
        Assert.Contains(host.Errors, e => e.Contains("WWWRequest.Instance already exist"));
        var handle = WWWRequest.Instance!.Get(Url("/missing"), lua.GetFunction("onDone"));
        Until(() => Done.Count > 0);
        // A few more frames give a second callback the chance to show up before Single is checked.
        host.Frames(3);
        Assert.Same(handle, Assert.Single(Done));
        Assert.Equal((404L, "answer of /missing"), (handle.responseCode, handle.text));
    }

    [Fact]
    public void A_post_sends_a_script_table_of_headers_and_a_lua_string_as_bytes()
    {
        // The numeric key [1] is no header name and is skipped without an error.
        lua.DoString($$"""
            local w = WWWRequest.Instance
            w:Post("{{Url("/post")}}", { ["X-Role"] = "hero", ["Content-Type"] = "text/plain", [1] = "skipped" }, "体力=5", onDone)
            w:PostBytes("{{Url("/bytes")}}", {}, "text", onDone)
            w:PostHttp("{{Url("/form")}}", "a", "1 2", "b", "ü", onDone)
            """);
        Until(() => Done.Count == 3);
        Assert.Contains("POST /post hero text/plain 体力=5", seen);
        // The two spaces mark the missing X-Role header, and the content type is the one used when
        // the table names none.
        Assert.Contains("POST /bytes  application/octet-stream text", seen);
        Assert.Contains("POST /form  application/x-www-form-urlencoded a=1%202&b=%C3%BC", seen);
        Assert.Contains(host.Lines, l => l == "222222222 SendPost:(15 bytes)");
    }
}
