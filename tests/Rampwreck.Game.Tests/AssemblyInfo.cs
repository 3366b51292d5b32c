// Most tests run on the primary host, which one process has one of, so tests in one assembly run one at a time.
// Tests on an isolated host of their own (Isolation/IsolatedHost in the engine tests) share nothing with the others.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
