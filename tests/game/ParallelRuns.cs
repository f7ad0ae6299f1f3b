// The game tests run side by side, at most four at a time: ./test.sh runs the window tests at the same
// moment, and their real windows fall behind when game runs take every core of the machine.
[assembly: Xunit.CollectionBehavior(MaxParallelThreads = 4)]
