namespace DigSite.StoreKill;

/// <summary>What a kill run found: every round must end with the last reported write still in the store.</summary>
public sealed record KillSummary(int Rounds, long WritesReported, int LostRounds, int BrokenRounds, IReadOnlyList<string> Problems)
{
    public bool Passed => LostRounds == 0 && BrokenRounds == 0 && Problems.Count == 0;
}
