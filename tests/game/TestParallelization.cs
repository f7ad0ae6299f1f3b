// The game's controllers keep some state in statics, as the game itself does (one game per process);
// the game tests therefore run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
