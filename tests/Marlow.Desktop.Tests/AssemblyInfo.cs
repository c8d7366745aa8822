// The engine keeps one current world per process, and the window tests share one display; cases run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
