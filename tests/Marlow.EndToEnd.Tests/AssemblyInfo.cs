// The engine keeps one current world per process; cases run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
