using System.Globalization;
using DigSite.StoreKill;

// The progress store under kill -9: "child" writes forever, "drive" kills children and checks what survived.
if (args is ["child", var childFolder])
    return KillChild.Run(childFolder);

if (args is ["drive", var folder, var roundsText] &&
    int.TryParse(roundsText, NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) && rounds > 0)
{
    var summary = KillDriver.Run(folder, rounds, Console.Out);
    return summary.Passed ? 0 : 1;
}

// The kept ground under kill -9: "ground-child" digs forever, "ground" kills children and checks the field.
if (args is ["ground-child", var groundFolder, var seedText] &&
    int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
    return GroundKillChild.Run(groundFolder, seed);

if (args is ["ground", var killFolder, var groundRoundsText] &&
    int.TryParse(groundRoundsText, NumberStyles.None, CultureInfo.InvariantCulture, out var groundRounds) && groundRounds > 0)
{
    var summary = GroundKillDriver.Run(killFolder, groundRounds, Console.Out);
    return summary.Passed ? 0 : 1;
}

Console.Error.WriteLine("usage: DigSite.StoreKill child <folder>");
Console.Error.WriteLine("       DigSite.StoreKill drive <folder> <rounds>");
Console.Error.WriteLine("       DigSite.StoreKill ground-child <folder> <seed>");
Console.Error.WriteLine("       DigSite.StoreKill ground <folder> <rounds>");
return 2;
