namespace DigSite.Comfort;

/// <summary>The player's rebindable actions, in the order the controls screen lists them.</summary>
public enum GameAction { Forward, Back, Left, Right, Sprint, Jump, Dig, Pick, Pause }
