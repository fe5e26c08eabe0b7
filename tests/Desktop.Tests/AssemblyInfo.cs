// The window tests open one real window at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
