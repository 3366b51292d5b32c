// The engine keeps one current host per process (scenes, time, log), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
