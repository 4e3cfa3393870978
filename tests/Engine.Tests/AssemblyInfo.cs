// The engine keeps one current world and static services, as the game code expects; tests share them, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
