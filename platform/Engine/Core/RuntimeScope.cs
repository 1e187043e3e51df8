namespace DigSite.Engine;

/// <summary>
/// A stretch of code that runs for one game: the scripts' class-wide values (<see cref="RuntimeLocal{T}"/>) read
/// that game's. Entered by the runtime itself around everything it runs (a frame, a build, a change of objects)
/// and by whoever calls into a game from outside (a test, a host); disposing it gives the thread back to the game
/// it ran for before, or to none.
/// </summary>
public readonly ref struct RuntimeScope
{
    private readonly RuntimeCore? previous;

    internal RuntimeScope(RuntimeCore? previous) => this.previous = previous;

    public void Dispose() => RuntimeCore.Leave(previous);
}
