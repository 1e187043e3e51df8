using DigSite.Engine.Input;

namespace DigSite.Engine.Tests.Input;

/// <summary>Play below the panels: counts the chores it sees pressed, as a game's controls would act on them.</summary>
internal sealed class ChoreListener : Component
{
    public ActionMap<Chore>? Map { get; set; }
    public int Waves { get; private set; }
    public int Buys { get; private set; }

    protected internal override void Update()
    {
        if (Map is null) return;
        if (Map.Pressed(Chore.Wave)) Waves++;
        if (Map.Pressed(Chore.Buy)) Buys++;
    }
}
