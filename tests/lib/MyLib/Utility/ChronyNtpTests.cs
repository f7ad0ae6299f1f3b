/*
 * Starts a private chronyd on a loopback port and checks that NtpRequest reads a time from it
 * close to the machine's own clock. ChronyFact skips the test where no server binary is found.
 * StartChrony writes a configuration into a temporary folder and launches the process; the test
 * then repeats requests, stepping the engine fixture to move each one on, until a time arrives or
 * 20 seconds pass. The process and folder are kept in fields so that Dispose can remove them even
 * after a failed assertion.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>Skipped where chronyd is not installed.</summary>
public sealed class ChronyFactAttribute : FactAttribute
{
    /// <summary>
    /// Looked up once, when the type is initialised; the first path that exists wins, and null
    /// means none does.
    /// </summary>
    public static readonly string? Chronyd = new[] { "/usr/sbin/chronyd", "/usr/bin/chronyd", "/sbin/chronyd" }.FirstOrDefault(File.Exists);

    public ChronyFactAttribute()
    {
        if (Chronyd == null) Skip = "chronyd is not installed (scripts/setup.sh installs chrony)";
    }
}

/// <summary>The time request against a real server: chronyd serving its own clock on a loopback port.</summary>
public class ChronyNtpTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private Process? _chronyd;
    private string? _dir;

    public void Dispose()
    {
        // The server must be gone before its folder is deleted, as its pid and drift files are in
        // there. The pattern is also false when no process was started.
        if (_chronyd is { HasExited: false })
        {
            _chronyd.Kill();
            _chronyd.WaitForExit(5000);
        }
        _chronyd?.Dispose();
        if (_dir != null)
        {
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
        _f.Dispose();
    }

    private sealed class Host : Component
    {
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system pick an unused port. The socket closes on return,
        // which frees that number for chronyd.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private int StartChrony()
    {
        int port = FreeUdpPort();
        _dir = Path.Combine(Path.GetTempPath(), "inkfolk-chrony-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        string conf = Path.Combine(_dir, "chrony.conf");
        File.WriteAllText(conf, string.Join('\n',
            $"port {port}",
            "bindaddress 127.0.0.1",
            "cmdport 0",
            "local stratum 8",
            "allow 127.0.0.1",
            $"pidfile {Path.Combine(_dir, "chronyd.pid")}",
            $"driftfile {Path.Combine(_dir, "drift")}") + "\n");
        // -d: stay in the foreground; -x: never touch the system clock.
        var args = new List<string> { "-d", "-x", "-f", conf };
        // The -u option names the user chronyd runs as; naming root keeps it the same user that
        // owns the temporary folder.
        if (Environment.UserName == "root") args.InsertRange(0, ["-u", "root"]);
        var psi = new ProcessStartInfo(ChronyFactAttribute.Chronyd!) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        _chronyd = Process.Start(psi)!;
        // Both redirected streams have to be drained, or chronyd could block on a full pipe.
        _chronyd.BeginOutputReadLine();
        _chronyd.BeginErrorReadLine();
        return port;
    }

    [ChronyFact]
    public void A_real_time_server_on_loopback_gives_the_current_time()
    {
        int port = StartChrony();
        var host = new SceneObject("NtpHost").AddComponent<Host>();
        DateTime? time = null;
        var sw = Stopwatch.StartNew();
        // chronyd needs a moment to bind its port: ask again until it answers.
        while (time == null && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (_chronyd!.HasExited) Assert.Fail($"chronyd ended with code {_chronyd.ExitCode}");
            var request = new NtpRequest(["127.0.0.1", "127.0.0.1"], port);
            // The empty callback leaves time null, so the outer loop goes round again with a new
            // request.
            var routine = request.GetNetworkTime(host, t => time = t, () => { }, 300);
            while (routine!.IsRunning)
            {
                // The routine advances with engine steps, while the short sleep gives the reply
                // real time to arrive.
                _f.Step();
                Thread.Sleep(2);
            }
        }
        Assert.NotNull(time);
        Assert.True((time!.Value - DateTime.UtcNow).Duration() < TimeSpan.FromSeconds(2), $"chronyd's time {time:o} is far from ours");
    }
}
