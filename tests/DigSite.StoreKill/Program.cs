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

Console.Error.WriteLine("usage: DigSite.StoreKill child <folder>");
Console.Error.WriteLine("       DigSite.StoreKill drive <folder> <rounds>");
return 2;
