/*
 * Checks the log's limits and how it copes with what it finds on disk: the line cap, rotation by
 * size, and a folder sitting where a log file belongs. The cap is read back from a MemoryLogSink;
 * the other tests write through a real FileLogSink into a temporary folder, a new one for each
 * test case, which Dispose removes. Each file sink is disposed before its files are read, so that
 * they are complete and closed by then.
 */
using DigSite.Common;

namespace DigSite.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("digsite-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Lengths include the marker. Up to 4096 characters pass whole; 4097 loses 1 and 10,000,000
    /// loses 9,995,904.
    /// </summary>
    [Theory]
    [InlineData(100, null)]
    [InlineData(4096, null)]
    [InlineData(4097, " … [1 more character cut]")]
    [InlineData(10_000_000, " … [9,995,904 more characters cut]")]
    public void ALineLongerThanTheCapIsCutAndSaysHowMuchWasCut(int length, string? cut)
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        var marker = "cap-test ";
        log.Warning(marker + new string('x', length - marker.Length));
        var line = Assert.Single(sink.Lines).Message;
        if (cut is null) Assert.Equal(length, line.Length);
        else
        {
            Assert.StartsWith(marker + new string('x', LogLine.MaxLength - marker.Length), line);
            // The note comes on top of the cap, so a cut line ends up longer than MaxLength.
            Assert.Equal(LogLine.MaxLength + cut.Length, line.Length);
            Assert.EndsWith(cut, line);
        }
    }

    [Fact]
    public void TheLogFileRotatesAtItsSizeAndKeepsThreeOlderFiles()
    {
        var path = Path.Combine(folder, "dig-site.log");
        using (var sink = new FileLogSink(path, maxBytes: 4096, keptFiles: 3))
        {
            // About 100 characters a line makes some 20,000 in all, more than four files of 4096
            // bytes hold, so the oldest lines have to go.
            for (var i = 0; i < 200; i++) sink.Write(LogLevel.Debug, $"line {i:D3} " + new string('.', 90));
            // A line that would swell the file on its own is cut there too.
            sink.Write(LogLevel.Warning, "huge " + new string('y', 1_000_000));
        }

        Assert.Equal(["dig-site.log", "dig-site.log.1", "dig-site.log.2", "dig-site.log.3"],
            Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray());
        var files = new[] { path + ".3", path + ".2", path + ".1", path };
        // A file may pass its limit by the last line written to it: one line at the cap, with 128
        // bytes to spare for what is added around it.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 4096 + LogLine.MaxLength + 128, $"{f}: {new FileInfo(f).Length} bytes"));
        Assert.Contains("more characters cut]", File.ReadAllLines(path)[^1]);

        // Oldest to newest across the files, nothing out of order and no line split between two files.
        var numbers = files.SelectMany(File.ReadAllLines)
            .Where(l => l.Contains(" line ", StringComparison.Ordinal))
            .Select(l => int.Parse(l.Split(" line ")[1][..3]))
            .ToArray();
        // The first number is whatever survived the rotation; from there each must follow the one
        // before, up to 199.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.Equal(199, numbers[^1]);
    }

    [Fact]
    public void ALogLeftLargeByAnEarlierRunIsRotatedBeforeItGrows()
    {
        var path = Path.Combine(folder, "dig-site.log");
        File.WriteAllText(path, new string('o', 5000) + "\n");

        using (var sink = new FileLogSink(path, maxBytes: 4096, keptFiles: 3)) sink.Write(LogLevel.Debug, "a new run");

        // 5000 letters and a newline: the old file was moved whole, before the new line could be
        // added to it.
        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        Assert.EndsWith("a new run", File.ReadAllText(path).TrimEnd());
    }

    [Theory]
    [InlineData("dig-site.log")]
    [InlineData("dig-site.log.1")]
    [InlineData("dig-site.log.3")]
    public void SomethingThatIsNotAFileWhereTheLogGoesIsRenamedAsideAndTheLogSaysSo(string place)
    {
        var path = Path.Combine(folder, "dig-site.log");
        var blocked = Path.Combine(folder, place);
        Directory.CreateDirectory(blocked);
        File.WriteAllText(Path.Combine(blocked, "note.txt"), "left here by hand");
        // With the log already over its limit, the single write below sets off a rotation, which
        // is when the numbered names come into use.
        if (place != "dig-site.log") File.WriteAllText(path, new string('o', 5000) + "\n");

        using (var sink = new FileLogSink(path, maxBytes: 4096, keptFiles: 3)) sink.Write(LogLevel.Debug, "a new run");

        var aside = Assert.Single(Directory.GetDirectories(folder, place + ".damaged-*"));
        Assert.Equal("left here by hand", File.ReadAllText(Path.Combine(aside, "note.txt")));
        var lines = File.ReadAllLines(path);
        Assert.Contains(lines, l => l.Contains("WARN", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        Assert.EndsWith("a new run", lines[^1]);
        if (place != "dig-site.log") Assert.Equal(5001, new FileInfo(path + ".1").Length);
    }
}
