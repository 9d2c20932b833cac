using System.Net;
using System.Net.Sockets;
using Platform;

namespace Tests.Core;

/// <summary>Whatever goes wrong inside a request, its caller hears about it exactly once.</summary>
public class HttpFaultTests
{
    [Fact]
    public async Task Every_request_to_a_listener_that_resets_each_connection_calls_back_once_with_an_error()
    {
        using var t = new TestHost();
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1024);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        // a reset straight after the accept: now and then .NET surfaces it as a bare SocketException
        // ("Transport endpoint is not connected") instead of an HttpRequestException
        var server = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient c;
                try { c = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { continue; }
                c.Client.LingerState = new LingerOption(true, 0);
                c.Close();
            }
        });
        const int N = 3000;
        var calls = new int[N];
        var errors = new string?[N];
        int answered = 0;
        for (int i = 0; i < N; i++)
        {
            int k = i;
            Http.Get($"http://127.0.0.1:{port}/r{k}", r =>
            {
                if (Interlocked.Increment(ref calls[k]) == 1) answered++;
                errors[k] = r.Error;
            }, timeout: TimeSpan.FromSeconds(60));
        }
        bool all = t.StepUntil(() => answered == N, wallSeconds: 120);
        t.Step(5);
        stop.Cancel();
        listener.Stop();
        await server.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(all, $"{N - answered} of {N} requests never called back");
        Assert.All(calls, c => Assert.Equal(1, c));
        Assert.All(errors, e => Assert.False(string.IsNullOrEmpty(e)));
        // a request's answer is posted just before its hold ends, so on a busy machine the last holds end a
        // moment after the last callbacks ran
        Assert.True(SpinWait.SpinUntil(() => HttpInFlight.Count == 0, TimeSpan.FromSeconds(30)), $"{HttpInFlight.Count} requests still count as in flight");
    }

    [Fact]
    public void A_request_that_cannot_even_be_built_answers_with_an_error()
    {
        using var t = new TestHost();
        var got = new List<HttpResult>();
        // an unparseable content type throws while the message is made, before anything is sent
        Http.Post("http://127.0.0.1:9/", [1, 2], "not a media type;;;", got.Add);
        Assert.True(t.StepUntil(() => got.Count > 0, wallSeconds: 30), "the request never called back");
        t.Step(3);
        Assert.False(Assert.Single(got).Ok);
        Assert.True(SpinWait.SpinUntil(() => HttpInFlight.Count == 0, TimeSpan.FromSeconds(30)), "the request still counts as in flight");
    }
}
