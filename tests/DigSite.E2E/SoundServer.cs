using System.Diagnostics;

namespace DigSite.E2E;

/// <summary>
/// A sound server of the window's own, as a player's desktop has one: PulseAudio with one null sink, in a folder of
/// its own (socket, runtime files, no shared memory with any other), so two windows at a time each hear only
/// themselves. What the game plays can be recorded from the sink's monitor.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const string Sink = "dig_site_out";
    private readonly Process server;
    private readonly string folder;

    public SoundServer(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(Path.Combine(folder, "home"));
        Socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={Sink} rate=44100",
        }) psi.ArgumentList.Add(a);
        Environment(psi);
        server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        RealWindow.Until(() => server.HasExited || Run("pactl", "info") == 0, 15, "the sound server to start");
        if (server.HasExited) throw new InvalidOperationException("pulseaudio exited at once");
    }

    /// <summary>The socket a client is given in PULSE_SERVER.</summary>
    public string Socket { get; }
    public string Address => "unix:" + Socket;

    /// <summary>Starts recording what the sink plays.</summary>
    public SoundRecording Record()
    {
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-d", Sink + ".monitor", "--raw", "--format=float32le", $"--rate={SoundRecording.Rate}", "--channels=1", "--latency-msec=10", "--process-time-msec=5" })
            psi.ArgumentList.Add(a);
        Environment(psi);
        var recording = new SoundRecording(Process.Start(psi) ?? throw new InvalidOperationException("parec did not start"));
        // The server takes a moment to hand over the first samples; what the test does before that is not heard.
        RealWindow.Until(() => recording.Samples().Length > 0, 15, "the recording to begin");
        return recording;
    }

    /// <summary>Ends the server as a crash would, while the game still plays into it.</summary>
    public void Kill()
    {
        if (server.HasExited) return;
        server.Kill(true);
        server.WaitForExit(5000);
    }

    private void Environment(ProcessStartInfo psi)
    {
        psi.Environment["HOME"] = Path.Combine(folder, "home");
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment["PULSE_STATE_PATH"] = Path.Combine(folder, "state");
        psi.Environment["PULSE_SERVER"] = Address;
    }

    private int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Environment(psi);
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public void Dispose() => Kill();
}
