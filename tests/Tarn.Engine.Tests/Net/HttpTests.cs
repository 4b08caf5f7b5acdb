/*
 * Checks the HTTP clients: the scripted one that a HeadlessHost's world provides, and
 * SystemHttpClient against a small local server. In both, a request returns unfinished and
 * completes only when the host steps a frame, so Completed handlers can be added after the call.
 * The scripted client answers from its routes or from Reply; the real one transfers in the
 * background and posts its result to the world.
 */
using System.Net;
using System.Text;
using Tarn.Engine;

namespace Tarn.Engine.Tests.Net;

public class HttpTests
{
    [Fact]
    public void Scripted_answers_arrive_on_the_next_frame_and_report_non_2xx_as_errors()
    {
        var host = new HeadlessHost();
        var http = (ScriptedHttpClient)host.World.Http;
        http.Route("http://127.0.0.1/list", 200, "[1]");
        http.Route("http://127.0.0.1/gone", 404, "nope");
        var completed = new List<string>();

        var ok = http.Get("http://127.0.0.1/list");
        var gone = http.Get("http://127.0.0.1/gone");
        // No route matches this address, so the request stays unanswered and is the one left in
        // Pending.
        var open = http.Get("http://127.0.0.1/open");
        ok.Completed += r => completed.Add(r.Url);
        gone.Completed += r => completed.Add(r.Url);
        Assert.False(ok.IsDone);

        host.Step();

        Assert.Equal(["http://127.0.0.1/list", "http://127.0.0.1/gone"], completed);
        Assert.True(ok.Succeeded);
        Assert.Equal("[1]", ok.Text);
        Assert.False(gone.Succeeded);
        // An error status still delivers its body: Text holds the answer while Error holds the
        // status line.
        Assert.Equal((404, "HTTP/1.1 404 Not Found", "nope"), (gone.StatusCode, gone.Error, gone.Text));
        Assert.Equal([open], http.Pending);
    }

    [Fact]
    public void A_disposed_request_never_completes()
    {
        var host = new HeadlessHost();
        var http = (ScriptedHttpClient)host.World.Http;
        var request = http.Get("http://127.0.0.1/x");
        bool raised = false;
        request.Completed += _ => raised = true;
        http.Reply(request, 200, "late");
        // The reply is already queued here, so disposal has to win over an answer that is waiting
        // for the next frame.
        request.Dispose();
        host.Step();
        Assert.False(raised);
        Assert.False(request.IsDone);
    }

    [Fact]
    public async Task The_real_client_gets_texts_posts_forms_and_completes_on_the_main_thread()
    {
        using var server = new HttpListener();
        int port = FreePort();
        var prefix = $"http://127.0.0.1:{port}/";
        server.Prefixes.Add(prefix);
        server.Start();
        string? postedBody = null, postedType = null;
        var serving = Task.Run(async () =>
        {
            // Three requests reach this server: text, form and broken. The fourth goes to another
            // port, and waiting for it here would keep the task from ending.
            for (int i = 0; i < 3; i++)
            {
                var ctx = await server.GetContextAsync();
                byte[] answer;
                switch (ctx.Request.Url!.AbsolutePath)
                {
                    case "/text":
                        // In Latin-1 the accented letters are single bytes that are not valid
                        // UTF-8, so the text comes out right only if the client follows the
                        // declared charset.
                        ctx.Response.ContentType = "text/plain; charset=iso-8859-1";
                        answer = Encoding.Latin1.GetBytes("ça été");
                        break;
                    case "/form":
                        postedType = ctx.Request.ContentType;
                        using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                            postedBody = await reader.ReadToEndAsync();
                        answer = "card-7"u8.ToArray();
                        break;
                    default:
                        ctx.Response.StatusCode = 500;
                        answer = "boom"u8.ToArray();
                        break;
                }
                await ctx.Response.OutputStream.WriteAsync(answer);
                ctx.Response.Close();
            }
        });

        var host = new HeadlessHost();
        var http = new SystemHttpClient(host.World);
        var text = http.Get(prefix + "text");
        var form = http.Post(prefix + "form", new HttpForm()
            .AddField("name", "Zoë")
            .AddBinaryData("file", [1, 2, 3], "shot.jpg", "image/jpeg"));
        var broken = http.Get(prefix + "broken");
        // The port was free a moment ago and has no listener, so the connection fails. With no
        // HTTP answer the status stays 0 and only Error tells why.
        var refused = http.Get($"http://127.0.0.1:{FreePort()}/none");

        // Answers wait for a frame: nothing completes on the transfer's thread.
        Assert.True(SpinWait.SpinUntil(() => host.World.PendingPosts == 4, TimeSpan.FromSeconds(10)));
        Assert.False(text.IsDone || form.IsDone || broken.IsDone || refused.IsDone);
        host.Step();
        // Awaiting the server task also brings out any exception thrown in it, which would
        // otherwise go unnoticed.
        await serving.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal((true, "ça été"), (text.Succeeded, text.Text));
        Assert.Equal((true, "card-7"), (form.Succeeded, form.Text));
        Assert.StartsWith("multipart/form-data", postedType);
        // The field names are expected without quotes, the form in which this client writes them.
        Assert.Contains("name=name", postedBody);
        Assert.Contains("Zoë", postedBody);
        Assert.Contains("filename=shot.jpg", postedBody);
        Assert.Contains("Content-Type: image/jpeg", postedBody);
        Assert.Equal((500, "boom"), (broken.StatusCode, broken.Text));
        Assert.StartsWith("HTTP/1.1 500", broken.Error);
        Assert.False(refused.Succeeded);
        Assert.Equal(0, refused.StatusCode);
        Assert.False(string.IsNullOrEmpty(refused.Error));
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning, so
        // that the caller can bind the number or leave it unused.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
