using System.Diagnostics;
using DigSite.Engine.World;
using Xunit.Abstractions;

namespace DigSite.Engine.Tests.World;

/// <summary>
/// The kept ground on a small file system of its own that fills up: digging goes on, the player is told once,
/// the log stays short, and once room comes back saving resumes by itself, says so, and nothing it had
/// reported kept is lost. Needs to mount a size-limited tmpfs, which only root can do; elsewhere it says so and
/// checks nothing.
/// </summary>
public sealed class FullDiskTests(ITestOutputHelper output) : IDisposable
{
    private readonly string mountPoint = Directory.CreateTempSubdirectory("digsite-full-").FullName;
    private bool mounted;

    public void Dispose()
    {
        if (mounted) Run("umount", mountPoint);
        try { Directory.Delete(mountPoint, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void WhenTheDiskFillsDiggingGoesOnAndSavingResumesByItselfOnceThereIsRoom()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !(mounted = Run("mount", "-t", "tmpfs", "-o", "size=1536k", "tmpfs", mountPoint)))
        {
            output.WriteLine("skipped: a size-limited tmpfs could not be mounted here (needs Linux and root); the full-disk behaviour was not checked.");
            return;
        }
        var log = new Store.LogCapture();
        var filler = Path.Combine(mountPoint, "filler");
        using var t = GroundFixture.Hills();
        var ground = KeptGround.Open(mountPoint, t, log.Logger).Ground!;
        try
        {
            foreach (var step in GroundFixture.Digging.Take(10)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(GroundFixture.Patience));
            // With its log folded back the saver holds no room of its own it could free.
            ground.FoldLogForTest();
            Assert.True(SpinWait.SpinUntil(() => ground.WalBytes == 0, GroundFixture.Patience));

            Fill(filler);
            foreach (var step in GroundFixture.Digging.Skip(10).Take(15)) step(t);
            t.WaitIdle();
            Assert.True(SpinWait.SpinUntil(() => ground.Failing, GroundFixture.Patience), "the full disk was not noticed");
            Assert.Contains("disk is full", ground.TakeNotice());
            Assert.Equal(10, ground.DurableEdits);
            var walWhileFull = ground.WalBytes;
            // Digging goes on while the disk stays full, without a word more. Folding its log back gives the saver
            // room of its own to try again with; the filler takes that too, through two of its tries.
            foreach (var step in GroundFixture.Digging.Skip(25).Take(3)) step(t);
            t.WaitIdle();
            var held = Stopwatch.StartNew();
            var fills = 0;
            SpinWait.SpinUntil(() =>
            {
                Fill(filler + "-" + fills++);
                return held.Elapsed > 2.5 * KeptGround.RetryDelay;
            });
            Assert.True(ground.Failing);
            Assert.Equal(10, ground.DurableEdits);
            Assert.Single(log.Warnings, w => w.Contains("could not be written", StringComparison.Ordinal));
            Assert.Empty(log.Errors);

            foreach (var f in Directory.GetFiles(mountPoint, "filler*")) File.Delete(f);
            var resumed = Stopwatch.StartNew();
            Assert.True(SpinWait.SpinUntil(() => !ground.Failing, GroundFixture.Patience), "saving did not resume once there was room");
            output.WriteLine($"saving resumed {resumed.Elapsed.TotalSeconds:0.0} s after room came back; the log was {walWhileFull} bytes while the disk was full and is {ground.WalBytes} bytes now");
            Assert.Contains("being saved again", ground.TakeNotice());
            Assert.Contains(log.Warnings, w => w.Contains("writing works again", StringComparison.Ordinal));
            foreach (var step in GroundFixture.Digging.Skip(28)) step(t);
            t.WaitIdle();
            Assert.True(ground.WaitDurable(GroundFixture.Patience));
            Assert.InRange(ground.WalBytes, 0, KeptGroundFile.WalLimit + 64 * 1024);
        }
        finally
        {
            ground.Dispose();
        }
        using var again = GroundFixture.Hills();
        using (KeptGround.Open(mountPoint, again, log.Logger).Ground) { }
        using var all = GroundFixture.Replayed(GroundFixture.Digging.Length);
        Assert.Null(again.FieldDifference(all));
    }

    // Takes every byte the file system has left.
    private static void Fill(string path)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try { stream.Flush(); }
        catch (IOException) { }
    }

    private static bool Run(string command, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
