// The game keeps a few statics across scenes (the hubs' caches, the current passenger, the
// next-level flag), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
