// The game's registered instances are class-wide, as in the scenes; one game runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
