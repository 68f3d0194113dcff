// The tests that start the game run side by side, each class on its own data folder and its own X display
// (DisplayFixture). The tests inside the test process share its statics, and the xdotool tests drive one pointer
// and keyboard each, so each of those two groups keeps to one collection and runs one test at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 6)]
