// Every play-through has an X server, a pointer and a data folder of its own, so they run side by side;
// each window keeps a few cores busy drawing in software, so only a few run at once.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
