using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bench;

/// <summary>
/// 20,000 idle connections against the service as its own process: first all from one address (the per-address
/// cap closes what is past its share), then spread over 80 loopback addresses (Kestrel's cap for the whole
/// service closes what is past it). The service must stay up, keep its memory bounded and, once the idle ones go,
/// answer at once. <c>bench -- backend-connections</c>. The connections are held by two helper processes of
/// 10,000 each, since one process may hold only 20,000 files here.
/// </summary>
public static partial class BenchRegistry
{
    const int IdleConnections = 20_000, Holders = 2;

    static void RegisterBackendConnections()
    {
        Program.Register("backend-connections", () => RunConnections().GetAwaiter().GetResult());
        // the helper: holds --count connections to --port from --addresses loopback addresses until its input ends
        Program.Register("backend-connections-holder", () => HoldConnections().GetAwaiter().GetResult());
    }

    static async Task RunConnections()
    {
        string dir = Directory.CreateTempSubdirectory("backend-bench-").FullName;
        try
        {
            await using var service = BackendService.Start(dir, "bench-secret", null, []);
            var port = new Uri(service.BaseUrl).Port;
            using (var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) }) (await http.GetAsync("health")).EnsureSuccessStatusCode();
            Console.WriteLine($"service up: {service.ResidentMiB:0} MiB resident");
            foreach (int addresses in new[] { 1, 80 })
            {
                var sw = Stopwatch.StartNew();
                var holders = Enumerable.Range(0, Holders).Select(h =>
                {
                    var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Bench.dll"), "backend-connections-holder",
                        "--port", port.ToString(), "--count", (IdleConnections / Holders).ToString(), "--addresses", addresses.ToString(), "--first", (1 + h * 40 % Math.Max(1, addresses)).ToString()])
                    { RedirectStandardOutput = true, RedirectStandardInput = true };
                    return Process.Start(psi)!;
                }).ToList();
                int open = 0, closed = 0;
                foreach (var h in holders)
                {
                    // "open N closed M", after the benchmark runner's heading
                    string line;
                    do line = await h.StandardOutput.ReadLineAsync() ?? "open 0 closed 0"; while (!line.StartsWith("open ", StringComparison.Ordinal));
                    var words = line.Split(' ');
                    open += int.Parse(words[1]);
                    closed += int.Parse(words[3]);
                }
                double rss = service.ResidentMiB;
                bool up = !service.HasExited;
                foreach (var h in holders) { h.StandardInput.Close(); await h.WaitForExitAsync(); h.Dispose(); }
                await Task.Delay(1000);
                var answer = Stopwatch.StartNew();
                using var fresh = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                var health = await fresh.GetAsync("health");
                Console.WriteLine($"{IdleConnections:#,0} idle connections from {addresses} loopback address{(addresses == 1 ? "" : "es")}: "
                    + $"{open:#,0} held open by the service, {closed:#,0} closed by it; service {(up ? "up" : "DIED")}, {rss:0} MiB resident while they were open; "
                    + $"afterwards health answered {(int)health.StatusCode} in {answer.Elapsed.TotalMilliseconds:0.0} ms (round {sw.Elapsed.TotalSeconds:0} s)");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    static async Task HoldConnections()
    {
        if (Program.Option("port") is not string p) { Console.WriteLine("backend-connections-holder is a helper of backend-connections"); return; }
        int port = int.Parse(p), count = int.Parse(Program.Option("count")!), addresses = int.Parse(Program.Option("addresses")!), first = int.Parse(Program.Option("first")!);
        var sockets = new List<Socket>(count);
        for (int i = 0; i < count; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(first + i % addresses)]), 0));
            try { await s.ConnectAsync(IPAddress.Loopback, port); sockets.Add(s); }
            catch (SocketException) { s.Dispose(); }
        }
        // what the service closed reads as an end (0 bytes) or a reset by now
        await Task.Delay(3000);
        int open = 0;
        var probe = new byte[1];
        foreach (var s in sockets)
        {
            try { if (!(s.Poll(0, SelectMode.SelectRead) && s.Receive(probe) == 0)) open++; }
            catch (SocketException) { }
        }
        Console.WriteLine($"open {open} closed {count - open}");
        await Console.In.ReadToEndAsync();
        foreach (var s in sockets) s.Dispose();
    }
}
