using Halvek.Cloud.API;
using Platform;
using Platform.Cloud;

namespace Tests.Cloud;

/// <summary>A headless engine whose cloud front talks to a <see cref="FakeBackend"/> on a clock the test moves.</summary>
public sealed class CloudHost : IDisposable
{
    public TestHost T { get; } = new();
    public FakeBackend Backend { get; } = new();
    public DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public CloudHost()
    {
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = _ => Backend;
        halvekCloud.Clock = () => Now;
    }

    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>Runs <paramref name="op"/> and returns the one callback it made: (true, result) or (false, failure).</summary>
    public static (bool ok, T? result, CloudResult? failure) Once<T>(Action<Action<T>, Action<CloudResult>> op) where T : class
    {
        var calls = new List<(bool, T?, CloudResult?)>();
        op(r => calls.Add((true, r, null)), f => calls.Add((false, null, f)));
        return Assert.Single(calls);
    }

    public void Dispose()
    {
        halvekCloud.ResetForTests();
        halvekCloud.ClientFactory = obj => obj.AddComponent<BackendClient>();
        T.Dispose();
    }
}
