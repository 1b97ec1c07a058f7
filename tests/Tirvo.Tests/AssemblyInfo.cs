// Test classes run side by side, each in a world of its own; the serial collection holds those that cannot.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 8)]
